using System.Globalization;
using Microsoft.Xna.Framework;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Bonus;

/// <summary>
/// The player's bonus bar: five buttons with the stock count beside each. A press spends one bonus and switches its
/// effect on for the bonus time (<see cref="BonusEffects{T}"/>, shared with the enemy); the play field reads the
/// effect state every frame.
/// </summary>
public sealed class BonusMenu : BonusEffects<BonusMenu>, IPlayerEffects, IPlayerBonusStock
{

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

    public bool freeze;
    public bool laser;

    bool IPlayerEffects.Freeze => freeze;
    bool IPlayerEffects.Laser => laser;
    bool IPlayerEffects.ExtraBalls => extraBalls;
    int IPlayerEffects.ExtraBall => extraBall;
    int IPlayerEffects.ExtraDamage => extraDamage;

    protected override bool FreezeOn { get => freeze; set => freeze = value; }

    protected override bool LaserOn { get => laser; set => laser = value; }

    protected override int BaseBalls => Data.NumberOfBalls;

    protected override int BaseDamage => Data.BallDamage;

    // Counts as last formatted, so a refresh with unchanged stock allocates nothing.
    private int[] _shownCounts = [-1, -1, -1, -1, -1];

    /// <summary>
    /// Looked up anew at each use. A DataManager must exist by the time Start runs, since the
    /// result is used without a null check.
    /// </summary>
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
        CollectExtraShooters();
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
            // Pressed had disabled the button, so it is set from the stock again: with freezes
            // left, the player can fire the next one at once.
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

    /// <summary>
    /// Each text needs its own slot, 0 to 4, because the slot remembers the number last shown.
    /// Slots begin at -1, so even a stock of 0 is written the first time.
    /// </summary>
    private void SetCount(UiText? text, int slot, int count) => BonusBarParts.ShowCount(text, _shownCounts, slot, count);

    /// <summary>
    /// Sets the buttons from stock alone, without regard to running effects. The press methods
    /// therefore call only CheckBonusText, and a pressed button stays disabled while its effect
    /// runs.
    /// </summary>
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

    protected override ref int Counter(DataManager data, BonusKind kind)
    {
        switch (kind)
        {
            case BonusKind.ExtraShooter: return ref data.extraShooterCounter;
            case BonusKind.ExtraBalls: return ref data.extraBallsCounter;
            case BonusKind.Freeze: return ref data.freezeCounter;
            case BonusKind.BallDamage: return ref data.ballDamageCounter;
            default: return ref data.laserCounter;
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

    protected override void ShowStock() => CheckBonusText();

    // A press: the button was clickable, so the counter is above 0. The picture lights up, the button waits for the
    // effect's end, and the field answers: the bonus's sound, a flash of its colour, sparks at the shooter.
    protected override void OnSpent(BonusKind kind)
    {
        SetColor(Image(kind), BonusActiveColor);
        if (Slot((int)kind) is { } button)
            button.Interactable = false;
        string key = KeyOf(kind);
        Data.NoteBonusUsed(key);
        Engine.Instances.Live<ISoundPlayer>()?.PlaySound(SoundNames.BonusFire);
        var camera = Engine.Drawing.MainCamera;
        var at = camera == null ? Vector2.Zero : camera.Transform.Position + new Vector2(0f, -0.75f * camera.OrthographicSize);
        Engine.Effects.BonusFired(at, FieldEffects.BonusColor(key));
    }

    protected override void OnEffectEnded(BonusKind kind)
    {
        SetColor(Image(kind), BonusColor);
        SetClickable(Slot((int)kind), Counter(Data, kind));
    }

    // ---- presses ----

    public void ClickOnExtraShooter() => Spend(BonusKind.ExtraShooter);

    public void ClickOnExtraBall() => Spend(BonusKind.ExtraBalls);

    public void ClickOnFreeze() => Spend(BonusKind.Freeze);

    public void ClickOnBallDamage() => Spend(BonusKind.BallDamage);

    public void ClickOnLaser() => Spend(BonusKind.Laser);

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _shownCounts = [-1, -1, -1, -1, -1];
    }
}
