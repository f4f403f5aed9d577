using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Battle;

/// <summary>
/// The main menu's difficulty panel: three toggles forming a group (exactly one on) copied into the game-state
/// object's difficulty flags when the panel opens and on every change.
/// </summary>
public sealed class DifficultyMode : Singleton<DifficultyMode>
{
    public UiToggle EasyToggle = null!;
    public UiToggle MediumToggle = null!;
    public UiToggle HardToggle = null!;

    private bool _grouping;

    protected internal override void Awake()
    {
        base.Awake();
        if (GameObject.IsDestroying)
            return;
        Group(EasyToggle);
        Group(MediumToggle);
        Group(HardToggle);
        if (!EasyToggle.IsOn && !MediumToggle.IsOn && !HardToggle.IsOn)
            EasyToggle.SetIsOnWithoutNotify(true);
    }

    protected internal override void OnEnable() => SetDifficulty();

    /// <summary>Copies the toggles into the difficulty flags and logs each pair.</summary>
    public void SetDifficulty()
    {
        var d = DataManager.instance;
        if (d == null)
            return;
        d.IsEasyDifficulty = EasyToggle.IsOn;
        d.IsMediumDifficulty = MediumToggle.IsOn;
        d.IsHardDifficulty = HardToggle.IsOn;
        var log = Engine.Log;
        log.Info("EasyToggle: " + Bool(EasyToggle.IsOn) + " | " + Bool(d.IsEasyDifficulty));
        log.Info("MediumToggle: " + Bool(MediumToggle.IsOn) + " | " + Bool(d.IsMediumDifficulty));
        log.Info("HardToggle: " + Bool(HardToggle.IsOn) + " | " + Bool(d.IsHardDifficulty));
    }

    /// <summary>Turns one toggle on and the other two off, as pressing it does.</summary>
    public void Choose(UiToggle toggle) => toggle.IsOn = true;

    private void Group(UiToggle toggle)
    {
        var own = toggle.OnValueChanged;
        toggle.OnValueChanged = on =>
        {
            own?.Invoke(on);
            if (_grouping)
                return;
            _grouping = true;
            if (on)
            {
                foreach (var other in (ReadOnlySpan<UiToggle>)[EasyToggle, MediumToggle, HardToggle])
                    if (other != toggle)
                        other.IsOn = false;
            }
            else if (!EasyToggle.IsOn && !MediumToggle.IsOn && !HardToggle.IsOn)
            {
                // The group keeps one choice: switching the chosen toggle off leaves it on.
                toggle.IsOn = true;
            }
            _grouping = false;
            SetDifficulty();
        };
    }

    private static string Bool(bool value) => value ? "True" : "False";
}
