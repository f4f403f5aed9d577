/*
 * Ties two toggles to the mute flags in the game state and to the audio manager. Awake loads the
 * toggles from the flags; afterwards each handler acts on its toggle's current position, so the
 * toggle must have changed before the handler runs. The flags are set in memory only, as nothing
 * here calls SaveData.
 */
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>Two toggles that mute or unmute music and sound effects; on means audible.</summary>
public sealed class MuteToggle : Component
{
    public UiToggle muteMusicToggle = null!;
    public UiToggle muteSoundToggle = null!;

    protected internal override void Awake()
    {
        var d = DataManager.instance;
        if (d == null)
            return;
        // The flags mean muted and the toggles mean audible, hence the negation: MuteMusic true
        // gives a toggle that is off.
        muteMusicToggle.SetIsOnWithoutNotify(!d.MuteMusic);
        muteSoundToggle.SetIsOnWithoutNotify(!d.MuteSounds);
    }

    /// <summary>Music and sound effects together; the game state is not changed.</summary>
    public void ClickOnMuteMusic()
    {
        if (muteMusicToggle.IsOn)
            AudioManager.instance?.UnMuteAll();
        else
            AudioManager.instance?.MuteAll();
    }

    public void MuteAllMusic()
    {
        // Without a game state the audio still changes, but the choice is not recorded.
        var d = DataManager.instance;
        if (muteMusicToggle.IsOn)
        {
            AudioManager.instance?.UnMuteAllMusic();
            if (d != null)
                d.MuteMusic = false;
        }
        else
        {
            AudioManager.instance?.MuteAllMusic();
            if (d != null)
                d.MuteMusic = true;
        }
    }

    public void MuteAllSounds()
    {
        var d = DataManager.instance;
        if (muteSoundToggle.IsOn)
        {
            AudioManager.instance?.UnMuteAllSounds();
            if (d != null)
                d.MuteSounds = false;
            Engine.Log.Info("Unmute");
        }
        else
        {
            AudioManager.instance?.MuteAllSounds();
            if (d != null)
                d.MuteSounds = true;
            Engine.Log.Info("Mute");
        }
    }
}
