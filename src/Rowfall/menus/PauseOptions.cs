using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>
/// The pause menu's play options: the Finger tracking toggle (the settings screen's, here too, so the choice of
/// aiming is one press away in a run; it takes effect at once) and the game speed buttons 1×, 2×, 3× (the chosen one
/// lit).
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

    private void ShowSpeed(int speed)
    {
        for (int i = 0; i < speedButtons.Length; i++)
            if (speedButtons[i] is { } b)
                b.Color = i + 1 == speed ? chosenColor : otherColor;
    }
}
