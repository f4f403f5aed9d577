namespace Rowfall.Platform;

/// <summary>Names of the generated sounds, as audio players, the audio manager and the synthesizer know them.</summary>
public static class SoundNames
{
    /// <summary>Music of the game scenes.</summary>
    public const string Background = "Background";
    /// <summary>A brick destroyed.</summary>
    public const string DeadBrick = "DeadBrick";
    public const string Click = "Click";
    public const string Bonus = "Bonus";
    public const string Lose = "Lose";
}
