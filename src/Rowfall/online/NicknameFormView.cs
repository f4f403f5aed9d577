using Rowfall.Platform;

namespace Rowfall.Online;

/// <summary>On the nickname form: each time the form is shown it shows the fields or the registered nickname.</summary>
public sealed class NicknameFormView : Component
{
    public DatabaseHighscore client = null!;

    protected internal override void OnEnable()
    {
        if (client != null && !client.GameObject.IsDestroying)
            client.ShowNickname();
    }
}
