using System.Globalization;
using Microsoft.Xna.Framework;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Bonus;

/// <summary>
/// The player's bonus bar: five buttons with the stock count beside each. A press spends one bonus and switches its
/// effect on for the bonus time (Freeze two seconds longer); the play field reads the effect state every frame.
/// Timers are never cancelled: the earliest pending timer of a kind switches its effect off.
/// </summary>
public sealed class BonusMenu : Singleton<BonusMenu>, IPlayerEffects, IPlayerBonusStock
{
    /// <summary>Freeze lasts this many game seconds longer than the other effects.</summary>
    public const float FreezeExtraSeconds = 2f;

    public UiText? ExtraShooterText;
    public UiText? ExtraBallText;
    public UiText? FreezeText;
    public UiText? BallDamageText;
    public UiText? LaserText;
    public UiButton? ExtraShooterBtn;
    public UiButton? ExtraBallBtn;
    public UiButton? FreezeBtn;
    public UiButton? BallDamageBtn;
    public UiButton? LaserBtn;
    public UiImage? ExtraShooterImage;
    public UiImage? ExtraBallImage;
    public UiImage? FreezeImage;
    public UiImage? BallDamageImage;
    public UiImage? LaserImage;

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

    bool IPlayerEffects.Freeze => freeze;
    bool IPlayerEffects.Laser => laser;
    bool IPlayerEffects.ExtraBalls => extraBalls;
    int IPlayerEffects.ExtraBall => extraBall;
    int IPlayerEffects.ExtraDamage => extraDamage;

    public Rgba BonusActiveColor;
    public Rgba BonusColor;

    // Counts as last formatted, so a refresh with unchanged stock allocates nothing.
    private int[] _shownCounts = [-1, -1, -1, -1, -1];

    private static DataManager Data => DataManager.instance!;

    /// <summary>The bar's button in a slot, left to right: extra shooter, extra balls, freeze, ball damage, laser.</summary>
    public UiButton? Slot(int index) => index switch
    {
        0 => ExtraShooterBtn,
        1 => ExtraBallBtn,
        2 => FreezeBtn,
        3 => BallDamageBtn,
        4 => LaserBtn,
        _ => null,
    };

    protected internal override void Start()
    {
        BonusColor = Rgba.White;
        BonusActiveColor = Rgba.FromBytes(0, 244, 255);
        var data = Data;
        bonusTime = data.BonusTime;
        extraBall = data.NumberOfBalls;
        extraDamage = data.BallDamage;
        BonusBarParts.CollectExtraShooters(extraShooter, ExtraShooter1, ExtraShooter2, ExtraShooterSprite1,
            ExtraShooterSprite2);
        CheckButtonsInBonusMenu();
        CheckBonusText();
    }

    /// <summary>Early end of Freeze: with no ordinary brick left (only the container carries "Bricks") it goes off;
    /// its timer keeps running.</summary>
    protected internal override void Update()
    {
        if (freeze && Engine.CountWithTag(Tags.Bricks) <= 1)
        {
            freeze = false;
            SetColor(FreezeImage, BonusColor);
            CheckFreeze();
        }
    }

    // ---- stock shown ----

    public void CheckBonusText()
    {
        var data = Data;
        SetCount(ExtraShooterText, 0, data.extraShooterCounter);
        SetCount(ExtraBallText, 1, data.extraBallsCounter);
        SetCount(FreezeText, 2, data.freezeCounter);
        SetCount(BallDamageText, 3, data.ballDamageCounter);
        SetCount(LaserText, 4, data.laserCounter);
    }

    private void SetCount(UiText? text, int slot, int count) => BonusBarParts.ShowCount(text, _shownCounts, slot, count);

    public void CheckButtonsInBonusMenu()
    {
        CheckExtraShooter();
        CheckExtraBall();
        CheckFreeze();
        CheckBallDamage();
        CheckLaser();
    }

    public void CheckExtraShooter() => SetClickable(ExtraShooterBtn, Data.extraShooterCounter);

    public void CheckExtraBall() => SetClickable(ExtraBallBtn, Data.extraBallsCounter);

    public void CheckFreeze() => SetClickable(FreezeBtn, Data.freezeCounter);

    public void CheckBallDamage() => SetClickable(BallDamageBtn, Data.ballDamageCounter);

    public void CheckLaser() => SetClickable(LaserBtn, Data.laserCounter);

    private static void SetClickable(UiButton? button, int counter)
    {
        if (button != null)
            button.Interactable = counter > 0;
    }

    private static void SetColor(UiImage? image, Rgba color) => BonusBarParts.SetColor(image, color);

    // A press: the button was clickable, so the counter is above 0.
    private void Pressed(UiButton? button, UiImage? image)
    {
        SetColor(image, BonusActiveColor);
        if (button != null)
            button.Interactable = false;
    }

    /// <summary>The field answers a fired bonus: its sound, a flash of its colour, sparks at the shooter.</summary>
    private void Fired(string kind)
    {
        Data.NoteBonusUsed(kind);
        Engine.Instances.Live<ISoundPlayer>()?.PlaySound(SoundNames.BonusFire);
        var camera = Engine.Drawing.MainCamera;
        var at = camera == null ? Vector2.Zero : camera.Transform.Position + new Vector2(0f, -0.75f * camera.OrthographicSize);
        Engine.Effects.BonusFired(at, FieldEffects.BonusColor(kind));
    }

    // ---- presses ----

    public void ClickOnExtraShooter()
    {
        Data.extraShooterCounter--;
        CheckBonusText();
        foreach (var go in extraShooter)
            go.SetActive(true);
        Pressed(ExtraShooterBtn, ExtraShooterImage);
        Fired("extra_shooter");
        StartTimer(bonusTime, TimerExtraShooterEnds);
    }

    public void ClickOnExtraBall()
    {
        var data = Data;
        data.extraBallsCounter--;
        CheckBonusText();
        extraBalls = true;
        extraBall = data.NumberOfBalls * 2;
        Pressed(ExtraBallBtn, ExtraBallImage);
        Fired("extra_balls");
        StartTimer(bonusTime, TimerExtraBallEnds);
    }

    public void ClickOnFreeze()
    {
        Data.freezeCounter--;
        CheckBonusText();
        freeze = true;
        Pressed(FreezeBtn, FreezeImage);
        Fired("freeze");
        StartTimer(bonusTime + FreezeExtraSeconds, TimerFreezeEnds);
    }

    public void ClickOnBallDamage()
    {
        var data = Data;
        data.ballDamageCounter--;
        CheckBonusText();
        extraDamage = data.BallDamage * 10;
        Pressed(BallDamageBtn, BallDamageImage);
        Fired("ball_damage");
        StartTimer(bonusTime, TimerBallDamageEnds);
    }

    public void ClickOnLaser()
    {
        Data.laserCounter--;
        CheckBonusText();
        laser = true;
        Pressed(LaserBtn, LaserImage);
        Fired("laser");
        StartTimer(bonusTime, TimerLaserEnds);
    }

    // ---- timers ----

    private const int TimerExtraShooterEnds = 0;
    private const int TimerExtraBallEnds = 1;
    private const int TimerFreezeEnds = 2;
    private const int TimerBallDamageEnds = 3;
    private const int TimerLaserEnds = 4;

    protected internal override void OnTimer(int id)
    {
        switch (id)
        {
            case TimerExtraShooterEnds: ExtraShooterEnds(); break;
            case TimerExtraBallEnds: ExtraBallEnds(); break;
            case TimerFreezeEnds: FreezeEnds(); break;
            case TimerBallDamageEnds: BallDamageEnds(); break;
            case TimerLaserEnds: LaserEnds(); break;
        }
    }

    private void ExtraShooterEnds()
    {
        foreach (var go in extraShooter)
            go.SetActive(false);
        SetColor(ExtraShooterImage, BonusColor);
        CheckExtraShooter();
    }

    private void ExtraBallEnds()
    {
        extraBalls = false;
        extraBall = Data.NumberOfBalls;
        SetColor(ExtraBallImage, BonusColor);
        CheckExtraBall();
    }

    private void FreezeEnds()
    {
        freeze = false;
        SetColor(FreezeImage, BonusColor);
        CheckFreeze();
    }

    private void BallDamageEnds()
    {
        extraDamage = Data.BallDamage;
        SetColor(BallDamageImage, BonusColor);
        CheckBallDamage();
    }

    private void LaserEnds()
    {
        laser = false;
        SetColor(LaserImage, BonusColor);
        CheckLaser();
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        extraShooter = new List<GameObject>();
        _shownCounts = [-1, -1, -1, -1, -1];
    }
}
