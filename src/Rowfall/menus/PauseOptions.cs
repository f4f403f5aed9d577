using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>
/// The pause menu's play options: the Finger tracking toggle (the settings screen's, here too, so the choice of
/// aiming is one press away in a run; it takes effect at once) and the game speed buttons 1×, 2×, 3× (the chosen one
/// lit and marked).
/// </summary>
public sealed class PauseOptions : Component
{
    public UiToggle? fingerTrackingToggle;
    public UiButton?[] speedButtons = [];
    public Rgba chosenColor;
    public Rgba otherColor;

    /// <summary>Sets the speed (the scene binds the in-game menu's <c>SetSpeed</c>).</summary>
    public Action<int>? setSpeed;

    protected internal override void OnEnable()
    {
        fingerTrackingToggle?.SetIsOnWithoutNotify(DataManager.instance?.IsFingerTracking == true);
        ShowSpeed(Engine.Time.Speed);
    }

    /// <summary>The toggle changed: the game state's setting and the running shooter follow.</summary>
    public void ChangeFingerTracking(bool on)
    {
        if (DataManager.instance is { } d)
            d.IsFingerTracking = on;
        if (Engine.FindComponent<Shooter>() is { } shooter)
            shooter.IsFingerTracking = on;
    }

    public void ChooseSpeed(int speed)
    {
        setSpeed?.Invoke(speed);
        ShowSpeed(Engine.Time.Speed);
    }

    /// <summary>Put before the chosen speed's label: the choice is told by a mark as well as by colour.</summary>
    public const string ChosenMark = "\u2022 ";

    private static readonly string[] s_labels = ["1\u00d7", "2\u00d7", "3\u00d7"];
    private static readonly string[] s_chosenLabels = [ChosenMark + "1\u00d7", ChosenMark + "2\u00d7", ChosenMark + "3\u00d7"];

    private void ShowSpeed(int speed)
    {
        for (int i = 0; i < speedButtons.Length; i++)
        {
            if (speedButtons[i] is not { } b)
                continue;
            bool chosen = i + 1 == speed;
            b.Color = chosen ? chosenColor : otherColor;
            if (i < s_labels.Length)
                b.Label = chosen ? s_chosenLabels[i] : s_labels[i];
        }
    }
}
