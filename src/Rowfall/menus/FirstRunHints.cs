using Rowfall.Bonus;
using Rowfall.Platform;

namespace Rowfall.Menus;

/// <summary>
/// Short hints for a new player's first run: how to aim, and an arrow to the bonus bar. Shown once per install;
/// that they were shown is kept in a small file of its own in the data directory, not in the save record.
/// The aiming hint goes with the first drag, the bonus hint with the first bonus fired or after a few seconds.
/// </summary>
public sealed class FirstRunHints : Component
{
    public const string FileName = "hints_seen";
    public const float BonusHintSeconds = 9f;

    public GameObject? aimHint;
    public UiText? aimHintText;

    /// <summary>The aiming hint, naming both ways of aiming; the first line is the way that is on.</summary>
    public const string DragHint = "Drag left or right to aim\nor point with Finger tracking\n(pause menu)\nArrow keys and a gamepad\naim too";
    public const string FingerHint = "Touch where you want to aim\nor drag to turn it: Finger\ntracking off (pause menu)\nArrow keys and a gamepad\naim too";
    public GameObject? bonusHint;

    private float _bonusShown;

    /// <summary>Once-per-engine flag: the hints count as shown (a replay of a run that had no hints).</summary>
    public const string SeenFlag = "FirstRunHints.seen";

    /// <summary>True once an install has shown the hints.</summary>
    public static bool Seen(string dataDirectory) => File.Exists(Path.Combine(dataDirectory, FileName));

    /// <summary>True once this engine's install has shown the hints, or the engine was told they were.</summary>
    public static bool Seen(Engine engine) => engine.Instances.HasRun(SeenFlag) || Seen(engine.DataDirectory);

    private bool _show;

    /// <summary>While the scene loads: whether this run shows the hints, and the file that says they were shown.</summary>
    protected internal override void Awake()
    {
        _show = !Seen(Engine);
        if (!_show || Engine.DataFolderInUse)
            return;
        try
        {
            AtomicFile.WriteAllText(Path.Combine(Engine.DataDirectory, FileName), "1\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"cannot remember the first-run hints: {e.Message}");
        }
    }

    protected internal override void Start()
    {
        if (aimHintText != null)
            aimHintText.Text = State.DataManager.instance?.IsFingerTracking == true ? FingerHint : DragHint;
        aimHint?.SetActive(_show);
        bonusHint?.SetActive(_show);
    }

    protected internal override void OnEnable() => Engine.Ui.Clicked += OnClicked;

    protected internal override void OnDisable() => Engine.Ui.Clicked -= OnClicked;

    protected internal override void Update()
    {
        var input = Engine.Input;
        if (aimHint is { ActiveSelf: true } && (input.TouchCount > 0 && input.GetTouch(0).Phase is TouchPhase.Moved or TouchPhase.Ended
            || input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.PadStick.LengthSquared() > 0.25f))
            aimHint.SetActive(false);
        if (bonusHint is not { ActiveSelf: true })
            return;
        _bonusShown += Engine.Time.DeltaTime;
        if (_bonusShown >= BonusHintSeconds)
            bonusHint.SetActive(false);
    }

    private void OnClicked(UiSelectable control)
    {
        var bar = BonusMenu.instance;
        if (bonusHint != null && bar != null &&
            (control == bar.ExtraShooterBtn || control == bar.ExtraBallBtn || control == bar.FreezeBtn ||
             control == bar.BallDamageBtn || control == bar.LaserBtn))
            bonusHint.SetActive(false);
    }
}
