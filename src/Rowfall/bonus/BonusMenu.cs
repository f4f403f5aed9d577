using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Bonus;

/// <summary>
/// The player's bonus bar and the effect state the play field reads every frame.
/// Behaviour lands with the bonus bar; until then this holds the effect state only.
/// </summary>
public sealed class BonusMenu : Singleton<BonusMenu>
{
    public GameObject? ExtraShooter1;
    public GameObject? ExtraShooter2;
    public GameObject? ExtraShooterSprite1;
    public GameObject? ExtraShooterSprite2;
    public List<GameObject> extraShooter = new();

    public bool freeze;
    public bool laser;
    public bool extraBalls;
    public float bonusTime;

    /// <summary>Balls per player volley currently in force.</summary>
    public int extraBall;

    /// <summary>Damage of each player ball currently in force.</summary>
    public int extraDamage;

    protected internal override void Start()
    {
        var data = DataManager.instance;
        if (data != null)
        {
            bonusTime = data.BonusTime;
            extraBall = data.NumberOfBalls;
            extraDamage = data.BallDamage;
        }
        extraShooter.Clear();
        AddShooter(ExtraShooter1);
        AddShooter(ExtraShooter2);
        AddShooter(ExtraShooterSprite1);
        AddShooter(ExtraShooterSprite2);
    }

    private void AddShooter(GameObject? go)
    {
        if (go != null)
            extraShooter.Add(go);
    }

    /// <summary>Refreshes the five stock counts (no texts yet).</summary>
    public void CheckBonusText() { }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        extraShooter = new List<GameObject>();
    }
}
