using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Scenes;

/// <summary>Scene data of the cloud service in the main menu: its start-up object and the automatic load.</summary>
public static class CloudSetup
{
    public static GameObject AddTo(Engine engine)
    {
        var go = engine.CreateObject("CloudSave");
        go.AddComponent<CloudSaveStartup>();
        go.AddComponent<CloudAutoLoad>();
        return go;
    }
}
