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
        var rules = d ?? new DataManager();
        EnemyBallSpeed = rules.SetBallSpeedFromLevel(EnemyBallSpeedLevel, BallSpeedBase);
        EnemyShootingSpeed = rules.SetShootingSpeedFromLevel(EnemyShootingSpeedLevel, ShootingSpeedBase);
        EnemyNumberOfBalls = rules.SetBallNumberFromLevel(EnemyNumberOfBallsLevel);
        EnemyBallDamage = rules.SetBallDamageFromLevel(EnemyBallDamageLevel);
        EnemyBonusTime = rules.SetBonusTimeFromLevel(EnemyBonusTimeLevel, BonusTimeBase);
        IsComputed = true;
    }

    /// <summary>The offsets of the first difficulty flag set (Easy, then Medium, then Hard), or null when none is.</summary>
    public static Offsets? OffsetsFor(DataManager d) =>
        d.IsEasyDifficulty ? Easy : d.IsMediumDifficulty ? Medium : d.IsHardDifficulty ? Hard : null;
}
