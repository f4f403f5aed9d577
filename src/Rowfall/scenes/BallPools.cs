using Rowfall.Battle;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Scenes;

/// <summary>
/// How many balls a side can have in play at once, from its levels, so the scene makes every ball copy its run can
/// need while it loads and no volley has to make one in play: the volley's balls twice over (Extra balls doubles
/// them) and, for the two extra shooters, one ball per shooting interval (one a frame at most) for the whole bonus
/// time, as if none were lost meanwhile.
/// </summary>
public static class BallPools
{
    /// <summary>Copies beyond the counts: a lost ball waits a frame before it comes back.</summary>
    public const int Margin = 8;
    /// <summary>The most copies one pool is made with (the pool's queue has room for this many).</summary>
    public const int MaxCopies = 1024;
    private const float Frame = 1f / 60f;

    public readonly record struct Sizes(int Volley, int ExtraShooters);

    public static Sizes For(int numberOfBalls, float shootingSpeed, float bonusTime)
    {
        int volley = Math.Clamp(2 * Math.Max(1, numberOfBalls) + Margin, Margin, MaxCopies);
        float interval = MathF.Max(Frame, shootingSpeed > 0f ? shootingSpeed : Frame);
        int perShooter = (int)MathF.Ceiling(MathF.Max(0f, bonusTime) / interval);
        int extra = Math.Clamp(2 * perShooter + Margin, Margin, MaxCopies);
        return new Sizes(volley, extra);
    }

    /// <summary>The player's side, from the game state's values (the defaults without one).</summary>
    public static Sizes Player()
    {
        var d = DataManager.instance;
        return d == null ? For(1, 0.5f, 5f) : For(d.NumberOfBalls, d.ShootingSpeed, d.BonusTime);
    }

    /// <summary>The battle's enemy: the player's levels raised by the chosen difficulty, as its strength is computed.</summary>
    public static Sizes Enemy()
    {
        var d = DataManager.instance;
        if (d == null)
            return For(1, BattleEnemyManager.ShootingSpeedBase, BattleEnemyManager.BonusTimeBase);
        var o = BattleEnemyManager.OffsetsFor(d) ?? BattleEnemyManager.Easy;
        return For(d.SetBallNumberFromLevel(d.levelOfBallsNumber + o.NumberOfBalls),
            d.SetShootingSpeedFromLevel(d.levelOfShootingSpeed + o.ShootingSpeed, BattleEnemyManager.ShootingSpeedBase),
            d.SetBonusTimeFromLevel(d.levelOfBonusTime + o.BonusTime, BattleEnemyManager.BonusTimeBase));
    }

    /// <summary>Fills both pools while the scene loads and gives the shooter, the balls' parent, room for them all.</summary>
    public static void Reserve(Engine engine, GameObject volley, GameObject extraShooters, GameObject shooter, Sizes sizes)
    {
        engine.PoolCopies(volley, prewarm: sizes.Volley);
        engine.PoolCopies(extraShooters, prewarm: sizes.ExtraShooters);
        shooter.ReserveChildren(shooter.Children.Count + sizes.Volley + sizes.ExtraShooters);
    }
}
