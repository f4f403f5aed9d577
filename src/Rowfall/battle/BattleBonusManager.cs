using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Battle;

/// <summary>
/// The enemy's bonus effects and its spending of them; exists in the battle scene only (other code asks for its
/// instance to know a battle runs). Shows the enemy's stock on five labels and five images (red while an effect is
/// on). Spends by a periodic pick every four bonus durations (a random held kind, Freeze excepted) and by the
/// emergency pick the enemy shooter asks for in danger (ball damage, extra shooter, extra balls, laser, first held).
/// Freeze is spent only by the shooter's danger response. The effects themselves are the player's
/// (<see cref="BonusEffects{T}"/>).
/// </summary>
public sealed class BattleBonusManager : BonusEffects<BattleBonusManager>, IEnemyEffects, IEnemyBonusStock
{

    /// <summary>The periodic pick comes every this many bonus durations.</summary>
    public const float PickEveryBonusTimes = 4f;

    public UiText? EnemyExtraShooterText;
    public UiText? EnemyExtraBallText;
    public UiText? EnemyFreezeText;
    public UiText? EnemyBallDamageText;
    public UiText? EnemyLaserText;
    public UiImage? ExtraShooterImage;
    public UiImage? ExtraBallImage;
    public UiImage? FreezeImage;
    public UiImage? BallDamageImage;
    public UiImage? LaserImage;

    /// <summary>The enemy's freeze is on.</summary>
    public bool ISFreeze;

    /// <summary>The enemy's laser is on.</summary>
    public bool IsLaser;

    bool IEnemyEffects.Freeze => ISFreeze;
    int IEnemyEffects.ExtraDamage => extraDamage;

    /// <summary>A periodic pick is in force.</summary>
    public bool IsBonusPicked;

    /// <summary>An emergency pick is in force.</summary>
    public bool IsBonusFreezeCheckerPicked;

    protected override bool FreezeOn { get => ISFreeze; set => ISFreeze = value; }

    protected override bool LaserOn { get => IsLaser; set => IsLaser = value; }

    protected override int BaseBalls => _numberOfBalls;

    protected override int BaseDamage => _ballDamage;

    // Counts as last formatted, so a refresh with unchanged stock allocates nothing.
    private int[] _shownCounts = [int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue];

    private int _numberOfBalls;
    private int _ballDamage;

    // The periodic pick's body, made while the scene loads.
    private IEnumerator<Wait>? _picks;

    protected internal override void Awake()
    {
        base.Awake();
        _picks = PickOneBonus();
    }

    protected internal override void Start()
    {
        BonusColor = Rgba.White;
        BonusActiveColor = Rgba.FromBytes(255, 0, 0);
        ISFreeze = false;
        IsLaser = false;
        var strength = BattleEnemyManager.instance;
        if (strength != null)
        {
            bonusTime = strength.EnemyBonusTime;
            _numberOfBalls = strength.EnemyNumberOfBalls;
            _ballDamage = strength.EnemyBallDamage;
        }
        else
        {
            Engine.Log.Warning("BattleBonusManager: no enemy strength in the scene; the enemy has no balls");
        }
        extraBall = _numberOfBalls;
        extraDamage = _ballDamage;
        CollectExtraShooters();
        CheckEnemyBonusText();
        IsBonusPicked = false;
        IsBonusFreezeCheckerPicked = false;
        StartRoutine(_picks ?? PickOneBonus());
    }

    /// <summary>The enemy's strength as read on the first frame (balls and damage without effects).</summary>
    public int EnemyNumberOfBalls => _numberOfBalls;

    public int EnemyBallDamage => _ballDamage;

    /// <summary>Early end of the enemy's freeze: with no ordinary brick left it goes off; its timer keeps running.</summary>
    protected internal override void Update()
    {
        if (ISFreeze && Engine.CountWithTag(Tags.Bricks) <= 1)
        {
            IsBonusPicked = false;
            ISFreeze = false;
            SetColor(FreezeImage, BonusColor);
        }
    }

    // ---- stock shown ----

    /// <summary>Sets each of the five labels to its enemy counter.</summary>
    public void CheckEnemyBonusText()
    {
        var data = DataManager.instance;
        if (data == null)
            return;
        SetCount(EnemyExtraShooterText, 0, data.enemyExtraShooterCounter);
        SetCount(EnemyExtraBallText, 1, data.enemyExtraBallsCounter);
        SetCount(EnemyFreezeText, 2, data.enemyFreezeCounter);
        SetCount(EnemyBallDamageText, 3, data.enemyBallDamageCounter);
        SetCount(EnemyLaserText, 4, data.enemyLaserCounter);
    }

    private void SetCount(UiText? text, int slot, int count) => BonusBarParts.ShowCount(text, _shownCounts, slot, count);

    private static DataManager Data => DataManager.instance!;

    protected override ref int Counter(DataManager data, BonusKind kind)
    {
        switch (kind)
        {
            case BonusKind.ExtraShooter: return ref data.enemyExtraShooterCounter;
            case BonusKind.ExtraBalls: return ref data.enemyExtraBallsCounter;
            case BonusKind.Freeze: return ref data.enemyFreezeCounter;
            case BonusKind.BallDamage: return ref data.enemyBallDamageCounter;
            default: return ref data.enemyLaserCounter;
        }
    }

    protected override UiImage? Image(BonusKind kind) => kind switch
    {
        BonusKind.ExtraShooter => ExtraShooterImage,
        BonusKind.ExtraBalls => ExtraBallImage,
        BonusKind.Freeze => FreezeImage,
        BonusKind.BallDamage => BallDamageImage,
        _ => LaserImage,
    };

    protected override void ShowStock() => CheckEnemyBonusText();

    protected override void OnSpent(BonusKind kind) => SetColor(Image(kind), BonusActiveColor);

    /// <summary>The stock shown again, the picture plain, and a new pick allowed (the emergency pick stays in force
    /// through a freeze's end).</summary>
    protected override void OnEffectEnded(BonusKind kind)
    {
        CheckEnemyBonusText();
        SetColor(Image(kind), BonusColor);
        IsBonusPicked = false;
        if (kind != BonusKind.Freeze)
            IsBonusFreezeCheckerPicked = false;
    }

    // ---- use operations (the callers make sure a bonus of the kind is held) ----

    public void UseEnemyExtraShooter() => Spend(BonusKind.ExtraShooter);

    public void UseEnemyExtraBall() => Spend(BonusKind.ExtraBalls);

    public void UseEnemyFreeze() => Spend(BonusKind.Freeze);

    public void UseEnemyBallDamage() => Spend(BonusKind.BallDamage);

    public void UseEnemyLaser() => Spend(BonusKind.Laser);

    // ---- picks ----

    /// <summary>Every four bonus durations: one random held kind (Freeze excepted), unless an earlier periodic pick
    /// is still in force. Written as a loop; each pass is what a fresh copy of the routine would do.</summary>
    private IEnumerator<Wait> PickOneBonus()
    {
        while (true)
        {
            yield return Wait.Seconds(bonusTime * PickEveryBonusTimes);
            PickPeriodic();
        }
    }

    private void PickPeriodic()
    {
        var data = DataManager.instance;
        if (data == null)
            return;
        if (data.enemyExtraShooterCounter == 0 && data.enemyExtraBallsCounter == 0
            && data.enemyBallDamageCounter == 0 && data.enemyLaserCounter == 0)
            return;
        // At least one of the four is held, so a draw finds it soon; each held kind is equally likely.
        while (!IsBonusPicked)
        {
            int r = Engine.Random.Range(0, 4);
            Engine.Log.Info($"while - random number: {r}");
            switch (r)
            {
                case 0 when data.enemyExtraShooterCounter != 0:
                    IsBonusPicked = true;
                    UseEnemyExtraShooter();
                    break;
                case 1 when data.enemyExtraBallsCounter != 0:
                    IsBonusPicked = true;
                    UseEnemyExtraBall();
                    break;
                case 2 when data.enemyBallDamageCounter != 0:
                    IsBonusPicked = true;
                    UseEnemyBallDamage();
                    break;
                case 3 when data.enemyLaserCounter != 0:
                    IsBonusPicked = true;
                    UseEnemyLaser();
                    break;
            }
        }
    }

    /// <summary>The emergency pick, asked for every frame while the lowest brick is under the danger line: unless
    /// one is in force, spends the first held of ball damage, extra shooter, extra balls, laser. (The pick is made
    /// at once and nothing follows it, so no routine is started for it.)</summary>
    public void StartCorountinePickFreezeCheckerBonus()
    {
        if (IsBonusFreezeCheckerPicked)
            return;
        PickFreezeCheckerBonus();
    }

    private void PickFreezeCheckerBonus()
    {
        var data = DataManager.instance;
        if (data == null || IsBonusFreezeCheckerPicked)
            return;
        if (data.enemyBallDamageCounter != 0)
        {
            IsBonusFreezeCheckerPicked = true;
            UseEnemyBallDamage();
        }
        else if (data.enemyExtraShooterCounter != 0)
        {
            IsBonusFreezeCheckerPicked = true;
            UseEnemyExtraShooter();
        }
        else if (data.enemyExtraBallsCounter != 0)
        {
            IsBonusFreezeCheckerPicked = true;
            UseEnemyExtraBall();
        }
        else if (data.enemyLaserCounter != 0)
        {
            IsBonusFreezeCheckerPicked = true;
            UseEnemyLaser();
        }
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _shownCounts = [int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue];
    }
}
