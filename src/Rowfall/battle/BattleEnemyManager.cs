using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Battle;

/// <summary>
/// The enemy's strength: the player's five upgrade levels raised by the chosen difficulty, turned into values by the
/// game-state object's level rules. Computed on its first frame; the battle scene creates it before the enemy shooter
/// and the enemy bonus manager, so their first frames read computed values.
/// </summary>
public sealed class BattleEnemyManager : Singleton<BattleEnemyManager>
{
    public const float BallSpeedBase = 5f;
    public const float ShootingSpeedBase = 0.2f;
    public const float BonusTimeBase = 5f;

    /// <summary>Level offsets of one difficulty.</summary>
    public readonly record struct Offsets(int BallSpeed, int ShootingSpeed, int NumberOfBalls, int BallDamage, int BonusTime);

    public static readonly Offsets Easy = new(0, 0, 0, 0, 0);
    public static readonly Offsets Medium = new(2, 2, 1, 0, 5);
    public static readonly Offsets Hard = new(4, 4, 3, 1, 10);

    public float EnemyBallSpeed;
    public int EnemyNumberOfBalls;
    public float EnemyShootingSpeed;
    public int EnemyBallDamage;
    public float EnemyBonusTime;

    private int EnemyBallSpeedLevel;
    private int EnemyNumberOfBallsLevel;
    private int EnemyShootingSpeedLevel;
    private int EnemyBallDamageLevel;
    private int EnemyBonusTimeLevel;

    /// <summary>The five values have been computed (first frame done).</summary>
    public bool IsComputed { get; private set; }

    protected internal override void Start() => Compute();

    /// <summary>Derives the enemy's levels and values from the game state; with no difficulty set the levels stay 0.</summary>
    public void Compute()
    {
        var d = DataManager.instance;
        if (d == null)
        {
            Engine.Log.Error("BattleEnemyManager: no game-state object; the enemy keeps level 0");
        }
        else if (OffsetsFor(d) is { } offsets)
        {
            Engine.Log.Info(d.IsEasyDifficulty ? "Easy" : d.IsMediumDifficulty ? "Medium" : "Hard");
            EnemyBallSpeedLevel = d.levelOfBallSpeed + offsets.BallSpeed;
            EnemyShootingSpeedLevel = d.levelOfShootingSpeed + offsets.ShootingSpeed;
            EnemyNumberOfBallsLevel = d.levelOfBallsNumber + offsets.NumberOfBalls;
            EnemyBallDamageLevel = d.levelOfBallDamage + offsets.BallDamage;
            EnemyBonusTimeLevel = d.levelOfBonusTime + offsets.BonusTime;
        }
        var values = ValuesOf(d ?? new DataManager(), EnemyBallSpeedLevel, EnemyShootingSpeedLevel, EnemyNumberOfBallsLevel,
            EnemyBallDamageLevel, EnemyBonusTimeLevel);
        (EnemyBallSpeed, EnemyShootingSpeed, EnemyNumberOfBalls, EnemyBallDamage, EnemyBonusTime) =
            (values.BallSpeed, values.ShootingSpeed, values.NumberOfBalls, values.BallDamage, values.BonusTime);
        IsComputed = true;
    }

    /// <summary>The enemy's five values.</summary>
    public readonly record struct Strength(float BallSpeed, float ShootingSpeed, int NumberOfBalls, int BallDamage, float BonusTime);

    /// <summary>The enemy a battle of that difficulty would bring against the player's current levels: the same
    /// levels and level rules the battle uses (what the difficulty panel shows).</summary>
    public static Strength StrengthFor(DataManager d, Offsets offsets) =>
        ValuesOf(d, d.levelOfBallSpeed + offsets.BallSpeed, d.levelOfShootingSpeed + offsets.ShootingSpeed,
            d.levelOfBallsNumber + offsets.NumberOfBalls, d.levelOfBallDamage + offsets.BallDamage,
            d.levelOfBonusTime + offsets.BonusTime);

    // The game-state object's level rules, with the start values the enemy shares with the player.
    private static Strength ValuesOf(DataManager rules, int ballSpeed, int shootingSpeed, int balls, int damage, int bonusTime) =>
        new(rules.SetBallSpeedFromLevel(ballSpeed, BallSpeedBase),
            rules.SetShootingSpeedFromLevel(shootingSpeed, ShootingSpeedBase),
            rules.SetBallNumberFromLevel(balls),
            rules.SetBallDamageFromLevel(damage),
            rules.SetBonusTimeFromLevel(bonusTime, BonusTimeBase));

    /// <summary>The offsets of the first difficulty flag set (Easy, then Medium, then Hard), or null when none is.</summary>
    public static Offsets? OffsetsFor(DataManager d) =>
        d.IsEasyDifficulty ? Easy : d.IsMediumDifficulty ? Medium : d.IsHardDifficulty ? Hard : null;
}
