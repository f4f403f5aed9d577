using Rowfall.Platform;

namespace Rowfall.State;

/// <summary>The cloud service's start-up object in the first scene: starts the service once per engine, signed in
/// only when the player keeps automatic sign-in on (the game state is loaded by then).</summary>
public sealed class CloudSaveStartup : Component
{
    protected internal override void Awake()
    {
        var cloud = CloudValues.Declared(Engine.Services.Cloud);
        cloud.Start(signIn: DataManager.instance?.IsAutoSignIn ?? true);
    }
}
