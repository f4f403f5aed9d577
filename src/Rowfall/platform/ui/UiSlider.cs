namespace Rowfall.Platform;

/// <summary>A horizontal slider between <see cref="Min"/> and <see cref="Max"/>.</summary>
public class UiSlider : UiSelectable
{
    public float Min;
    public float Max = 1f;
    private float _value;

    public Action<float>? OnValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? Min : value, Min, Max);
            if (v == _value)
                return;
            _value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, Min, Max);
}
