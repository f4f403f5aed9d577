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
    /// <summary>A run or a battle lost.</summary>
    public const string Lose = "Lose";
    /// <summary>A battle won.</summary>
    public const string Win = "Win";
    /// <summary>A battle ended with equal points.</summary>
    public const string Draw = "Draw";
    /// <summary>Coins paid at once (a rewarded video, a battle's pay-out, an achievement).</summary>
    public const string Coin = "Coin";
    /// <summary>A ball hits a brick without destroying it: soft, and played at most every so often.</summary>
    public const string Hit = "Hit";
    /// <summary>The music's variation, which follows <see cref="Background"/> when it loops; alone, the menus' music.</summary>
    public const string Background2 = "Background2";
}
