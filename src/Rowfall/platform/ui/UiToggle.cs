/*
 * Keeps an on/off state: a player's flip passes Toggle's CanOperate check, then the IsOn setter,
 * which calls OnValueChanged only on a change.
 */
namespace Rowfall.Platform;

/// <summary>An on/off switch with a label.</summary>
public class UiToggle : UiSelectable
{
    public string Label = "";
    public float FontSize = 26f;
    private bool _isOn;

    public Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            // Stored before the callback, so a handler reading IsOn sees the new value.
            _isOn = value;
            OnValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    /// <summary>The player flipped it.</summary>
    public bool Toggle()
    {
        if (!CanOperate)
            return false;
        // Raised before the flip, while IsOn still holds the old value.
        Engine.Ui.RaiseClicked(this);
        IsOn = !IsOn;
        return true;
    }
}
