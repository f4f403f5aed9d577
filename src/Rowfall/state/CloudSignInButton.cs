using Rowfall.Platform;

namespace Rowfall.State;

/// <summary>A "Sign in" / "Sign out" button for the cloud service; its label follows the signed-in state.</summary>
public sealed class CloudSignInButton : Component
{
    public const string SignInLabel = "Sign in";
    public const string SignOutLabel = "Sign out";

    public UiButton button = null!;

    /// <summary>Called once a sign-in through this button has fetched the profile's cloud copy.</summary>
    public Action? signedIn;

    private bool _awaitingSignIn;

    protected internal override void Awake() => button.OnClick = Toggle;

    protected internal override void Update()
    {
        var cloud = Engine.Services.Cloud;
        var label = cloud.IsSignedIn ? SignOutLabel : SignInLabel;
        if (!ReferenceEquals(button.Label, label))
            button.Label = label;
        if (_awaitingSignIn && (!cloud.IsSignedIn || !cloud.IsBusy))
        {
            _awaitingSignIn = false;
            if (cloud.IsSignedIn)
                signedIn?.Invoke();
        }
    }

    public void Toggle()
    {
        var cloud = Engine.Services.Cloud;
        if (cloud.IsSignedIn)
        {
            _awaitingSignIn = false;
            cloud.SignOut();
        }
        else
        {
            cloud.SignIn();
            _awaitingSignIn = signedIn != null;
        }
    }
}
