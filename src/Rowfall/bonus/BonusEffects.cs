using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Bonus;

/// <summary>The five bonuses in bar order; also the ids of the timers that end their effects.</summary>
public enum BonusKind
{
    ExtraShooter,
    ExtraBalls,
    Freeze,
    BallDamage,
    Laser,
}

/// <summary>
/// The bonus effects of one side, written once for the player's bar (<see cref="BonusMenu"/>) and the enemy's
/// (<c>BattleBonusManager</c>): spending a bonus takes one from its counter, switches its effect on and starts the
/// timer that switches it off after the bonus time (Freeze two seconds longer). Timers are never cancelled: the
/// earliest pending timer of a kind ends its effect. Each side says where its counters, pictures and base values
/// are, and what else it does when a bonus starts or ends.
/// </summary>
public abstract class BonusEffects<T> : Singleton<T> where T : BonusEffects<T>
{
    /// <summary>Freeze lasts this many game seconds longer than the other effects.</summary>
    public const float FreezeExtraSeconds = 2f;

    public GameObject? ExtraShooter1;
    public GameObject? ExtraShooter2;
    public GameObject? ExtraShooterSprite1;
    public GameObject? ExtraShooterSprite2;
    // Both extra shooters and their pictures, from the start.
    public List<GameObject> extraShooter = new(4);

    /// <summary>The side's Extra balls effect is on.</summary>
    public bool extraBalls;

    /// <summary>Seconds every effect lasts (Freeze two more).</summary>
    public float bonusTime;

    /// <summary>Balls per volley now.</summary>
    public int extraBall;

    /// <summary>Damage of each ball (and of the laser) now.</summary>
    public int extraDamage;

    public Rgba BonusActiveColor;
    public Rgba BonusColor;

    /// <summary>The side's freeze and laser flags (their names are the side's own).</summary>
    protected abstract bool FreezeOn { get; set; }

    protected abstract bool LaserOn { get; set; }

    /// <summary>Balls and damage without effects.</summary>
    protected abstract int BaseBalls { get; }

    protected abstract int BaseDamage { get; }

    /// <summary>The side's stock counter of a kind in the game state.</summary>
    protected abstract ref int Counter(DataManager data, BonusKind kind);

    /// <summary>The picture of a kind on the side's bar.</summary>
    protected abstract UiImage? Image(BonusKind kind);

    /// <summary>Shows the side's stock.</summary>
    protected abstract void ShowStock();

    /// <summary>What the side does once a bonus's effect is on, before its timer starts.</summary>
    protected abstract void OnSpent(BonusKind kind);

    /// <summary>What the side does once a bonus's effect is off.</summary>
    protected abstract void OnEffectEnded(BonusKind kind);

    /// <summary>The key a kind is stored and counted under.</summary>
    public static string KeyOf(BonusKind kind) => kind switch
    {
        BonusKind.ExtraShooter => BonusKeys.ExtraShooter,
        BonusKind.ExtraBalls => BonusKeys.ExtraBalls,
        BonusKind.Freeze => BonusKeys.Freeze,
        BonusKind.BallDamage => BonusKeys.BallDamage,
        _ => BonusKeys.Laser,
    };

    public static float Duration(BonusKind kind, float bonusTime) =>
        kind == BonusKind.Freeze ? bonusTime + FreezeExtraSeconds : bonusTime;

    protected void CollectExtraShooters() =>
        BonusBarParts.CollectExtraShooters(extraShooter, ExtraShooter1, ExtraShooter2, ExtraShooterSprite1, ExtraShooterSprite2);

    /// <summary>Spends one bonus of a kind (the caller made sure one is held) and runs its effect.</summary>
    protected void Spend(BonusKind kind)
    {
        Counter(DataManager.instance!, kind)--;
        ShowStock();
        switch (kind)
        {
            case BonusKind.ExtraShooter:
                foreach (var go in extraShooter)
                    go.SetActive(true);
                break;
            case BonusKind.ExtraBalls:
                extraBalls = true;
                extraBall = BaseBalls * 2;
                break;
            case BonusKind.Freeze:
                FreezeOn = true;
                break;
            case BonusKind.BallDamage:
                extraDamage = BaseDamage * 10;
                break;
            case BonusKind.Laser:
                LaserOn = true;
                break;
        }
        OnSpent(kind);
        StartTimer(Duration(kind, bonusTime), (int)kind);
    }

    protected internal override void OnTimer(int id)
    {
        var kind = (BonusKind)id;
        switch (kind)
        {
            case BonusKind.ExtraShooter:
                foreach (var go in extraShooter)
                    go.SetActive(false);
                break;
            case BonusKind.ExtraBalls:
                extraBalls = false;
                extraBall = BaseBalls;
                break;
            case BonusKind.Freeze:
                FreezeOn = false;
                break;
            case BonusKind.BallDamage:
                extraDamage = BaseDamage;
                break;
            case BonusKind.Laser:
                LaserOn = false;
                break;
            default:
                return;
        }
        OnEffectEnded(kind);
    }

    protected static void SetColor(UiImage? image, Rgba color) => BonusBarParts.SetColor(image, color);

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        extraShooter = new List<GameObject>(4);
    }
}
