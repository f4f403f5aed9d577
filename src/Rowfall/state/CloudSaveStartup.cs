using Rowfall.Platform;

namespace Rowfall.State;

/// <summary>
/// The cloud service's start-up object in the first scene: starts the service once per engine, signed out when the
/// player turned automatic sign-in off (the settings' toggle, read from the save).
/// </summary>
public sealed class CloudSaveStartup : Component
{
    protected internal override void Awake()
    {
        var cloud = CloudValues.Declared(Engine.Services.Cloud);
        if (!cloud.IsStarted && DataManager.instance is { IsAutoSignIn: false })
            cloud.HoldSignIn();
        cloud.Start();
    }
}
