namespace Rowfall.Platform;

/// <summary>A horizontal slider between <see cref="Min"/> and <see cref="Max"/>.</summary>
public class UiSlider : UiSelectable
{
    public float Min;
    public float Max = 1f;
    private float _value;

    public Action<float>? OnValueChanged;

    /// <summary>How far one key press moves the slider; 0 for 5 % of the range.</summary>
    public float Step;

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

    /// <summary>Knob diameter as a share of the slider's height; the host draws it so.</summary>
    public const float KnobShare = 0.9f;

    /// <summary>The value under a canvas x: the knob's centre follows the pointer, clamped to the track.</summary>
    public float ValueAt(float canvasX)
    {
        var (x, _, w, h) = Rect;
        float knob = h * KnobShare;
        float usable = MathF.Max(1f, w - knob);
        return Min + (Max - Min) * Math.Clamp((canvasX - x - knob * 0.5f) / usable, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, Min, Max);
}
