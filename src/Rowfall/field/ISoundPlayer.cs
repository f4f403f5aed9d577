namespace Rowfall.Field;

/// <summary>Plays a named sound (the audio manager registers as it).</summary>
public interface ISoundPlayer
{
    void PlaySound(string name);

    /// <summary>Plays it unless the same sound was started less than <paramref name="seconds"/> of game time ago (game
    /// time, so a replay plays the same sounds).</summary>
    void PlaySoundAtMostEvery(string name, float seconds);
}
