namespace Rowfall.Platform;

/// <summary>Names of the generated sounds, as audio players, the audio manager and the synthesizer know them.</summary>
public static class SoundNames
{
    /// <summary>Music of the game scenes.</summary>
    public const string Background = "Background";
    /// <summary>A brick destroyed.</summary>
    public const string DeadBrick = "DeadBrick";
    public const string Click = "Click";
    /// <summary>A bonus collected from a brick.</summary>
    public const string Bonus = "Bonus";
    /// <summary>A bonus fired from the bonus bar.</summary>
    public const string BonusFire = "BonusFire";
    public const string Lose = "Lose";
    /// <summary>The music's variation, which follows <see cref="Background"/> when it loops.</summary>
    public const string Background2 = "Background2";
}
