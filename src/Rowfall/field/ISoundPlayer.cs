namespace Rowfall.Field;

/// <summary>Plays a named sound (the audio manager registers as it).</summary>
public interface ISoundPlayer
{
    void PlaySound(string name);
}
