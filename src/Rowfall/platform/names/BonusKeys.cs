namespace Rowfall.Platform;

/// <summary>The keys of the five bonus kinds (numbers 1 to 5 in this order).</summary>
public static class BonusKeys
{
    public const string ExtraShooter = "extra_shooter";
    public const string ExtraBalls = "extra_balls";
    public const string Freeze = "freeze";
    public const string BallDamage = "ball_damage";
    public const string Laser = "laser";
}
