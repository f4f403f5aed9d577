using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>What the host does when the window's close button is pressed: save as the in-game quit button does.</summary>
public static class AppExit
{
    /// <summary>In an endless run or a battle a better score is recorded first (not announced); then the game state is
    /// saved.</summary>
    public static void SaveOnExit(Engine engine)
    {
        var d = DataManager.instance;
        if (d == null || engine.IsShutDown)
            return;
        if (engine.Scenes.ActiveSceneIndex is SceneIndex.Endless or SceneIndex.Battle)
            d.RecordHighScore(announce: false);
        d.SaveData();
        if (engine.Scenes.ActiveSceneIndex is SceneIndex.Endless or SceneIndex.Battle)
            d.NoteRunLeft(engine.Scenes.ActiveSceneIndex);
    }
}
