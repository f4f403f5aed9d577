using Rowfall.Platform;

namespace Rowfall.Menus;

/// <summary>Starts the menus' music (the music's second tune) when the main menu opens; the audio manager has set its
/// volume and mute from the saved settings by then.</summary>
public sealed class MenuMusic : Component
{
    protected internal override void Start() => AudioManager.instance?.PlaySound(SoundNames.Background2);
}
