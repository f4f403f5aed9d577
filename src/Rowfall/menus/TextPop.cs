using Rowfall.Platform;

namespace Rowfall.Menus;

/// <summary>A text that pops when its content changes (a purchase raises a level and a price): it swells for a moment,
/// then settles. Only the size moves; its colour stays the menu's. Changes while the screen opens are taken
/// quietly.</summary>
public sealed class TextPop : Component
{
    public const float Seconds = 0.32f;
    private const float Grow = 0.38f;

    public UiText? text;

    private string _last = "";
    private float _baseSize;
    private float _age = -1f;
    private long _quietUntil;

    /// <summary>True while the text is swelling.</summary>
    public bool Popping => _age >= 0f;

    protected internal override void OnEnable() => Settle();

    protected internal override void Start() => Settle();

    private void Settle()
    {
        if (text == null)
            return;
        if (_age >= 0f)
            text.FontSize = _baseSize;
        _age = -1f;
        _baseSize = text.FontSize;
        _last = text.Text;
        // The screen's own refresh on its first frames is not a purchase.
        _quietUntil = Engine.Time.FrameCount + 2;
    }

    protected internal override void LateUpdate()
    {
        if (text == null)
            return;
        if (!ReferenceEquals(text.Text, _last) && text.Text != _last)
        {
            _last = text.Text;
            if (Engine.Time.FrameCount > _quietUntil)
            {
                if (_age < 0f)
                    _baseSize = text.FontSize;
                _age = 0f;
            }
        }
        if (_age < 0f)
            return;
        _age += Engine.Time.UnscaledDeltaTime;
        float t = _age / Seconds;
        if (t >= 1f)
        {
            text.FontSize = _baseSize;
            _age = -1f;
            return;
        }
        float swell = MathF.Sin(MathF.PI * t) * (1f - 0.3f * t);
        text.FontSize = _baseSize * (1f + Grow * swell);
    }
}
