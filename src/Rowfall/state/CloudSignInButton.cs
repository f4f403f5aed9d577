using Rowfall.Platform;

namespace Rowfall.State;

/// <summary>A "Sign in" / "Sign out" button for the cloud service; its label follows the signed-in state.</summary>
public sealed class CloudSignInButton : Component
{
    public const string SignInLabel = "Sign in";
    public const string SignOutLabel = "Sign out";

    public UiButton button = null!;

    protected internal override void Awake() => button.OnClick = Toggle;

    protected internal override void Update()
    {
        var label = Engine.Services.Cloud.IsSignedIn ? SignOutLabel : SignInLabel;
        if (!ReferenceEquals(button.Label, label))
            button.Label = label;
    }

    public void Toggle()
    {
        var cloud = Engine.Services.Cloud;
        if (cloud.IsSignedIn)
            cloud.SignOut();
        else
            cloud.SignIn();
    }
}
