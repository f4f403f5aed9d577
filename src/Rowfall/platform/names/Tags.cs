namespace Rowfall.Platform;

/// <summary>The text tags scene objects carry; compared as exact text.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    /// <summary>The brick container and every ordinary brick.</summary>
    public const string Bricks = "Bricks";
    public const string BonusBrick = "BonusBrick";
    /// <summary>The player's balls.</summary>
    public const string Player = "Player";
    /// <summary>Balls of the player's extra shooters.</summary>
    public const string BonusBall = "BonusBall";
    public const string EnemyBall = "EnemyBall";
    /// <summary>Balls of the enemy's extra shooters.</summary>
    public const string EnemyBonusBall = "EnemyBonusBall";
    /// <summary>The player's shooter object while its laser is on.</summary>
    public const string Laser = "Laser";
    /// <summary>The enemy shooter object while its laser is on.</summary>
    public const string EnemyLaser = "EnemyLaser";
    /// <summary>The bottom line for bricks (the end of a run).</summary>
    public const string Bottom = "Bottom";
    /// <summary>The bottom line for balls (a ball removes itself).</summary>
    public const string BottomBall = "BottomBall";
    /// <summary>A row of the online highscore table.</summary>
    public const string Row = "Row";
    public const string BackgroundMusic = "BackgroundMusic";
    public const string SoundEffect = "SoundEffect";
}
