namespace Rowfall.Platform;

/// <summary>A panel: a background under its child controls, shown and hidden with its object.</summary>
public class UiPanel : UiImage
{
    /// <summary>Canvas units one wheel notch scrolls a grown screen.</summary>
    public const float WheelStep = 80f;

    /// <summary>Room kept above and below a control the focus scrolls into view.</summary>
    private const float ShowMargin = 12f;

    /// <summary>While shown, touches do not reach the play field.</summary>
    public bool BlocksField;

    /// <summary>On a grown screen taller than the window, the control it opens scrolled to show (the least from its
    /// top), so that its main actions are in view when it appears.</summary>
    public UiElement? OpensShowing;

    private float _screenOffset;
    // Opened and not yet laid taller than the window since.
    private bool _opening;
    private float _overflow;
    private float _dragStartY;
    private float _dragStartOffset;

    /// <summary>A modal panel swallows presses that miss its controls; any other panel is decoration.</summary>
    public override bool TakesPresses => BlocksField;

    public UiPanel()
    {
        Sprite = "panel";
        Color = Rgba.White;
    }

    /// <summary>How far a modal screen's content runs below its bottom edge in the grown layout (0 while it fits):
    /// the screen then scrolls by a drag between its controls, the wheel, or the focus moving to a control out of
    /// view.</summary>
    public float Overflow => BlocksField && Engine.Ui.EnsureLaid() > 1f ? _overflow : 0f;

    /// <summary>How far the screen's content is moved up, canvas units (0 at 100 %).</summary>
    public float ScreenOffset => Overflow > 0f ? _screenOffset : 0f;

    /// <summary>The grown layout found the content this much taller than the screen.</summary>
    internal void SetOverflow(float overflow)
    {
        _overflow = MathF.Max(0f, overflow);
        _screenOffset = Math.Clamp(_screenOffset, 0f, Overflow);
        if (_opening && Overflow > 0f && OpensShowing is { } shown)
        {
            _opening = false;
            ScrollScreenToShow(shown);
        }
    }

    internal override float ChildShift => ScreenOffset;

    /// <summary>A press between the controls of this panel drags its content.</summary>
    internal virtual bool ScrollsByDrag => Overflow > 0f;

    public void ScrollScreenTo(float offset) => _screenOffset = Math.Clamp(offset, 0f, Overflow);

    internal virtual void BeginDrag(float canvasY)
    {
        _dragStartY = canvasY;
        _dragStartOffset = _screenOffset;
    }

    internal virtual void DragTo(float canvasY) => ScrollScreenTo(_dragStartOffset + (canvasY - _dragStartY));

    internal virtual void EndDrag() { }

    /// <summary>Wheel notches: positive shows what lies further down. Returns whether anything could scroll.</summary>
    internal virtual bool WheelSteps(float steps)
    {
        if (Overflow <= 0f)
            return false;
        ScrollScreenTo(_screenOffset + steps * WheelStep);
        return true;
    }

    /// <summary>Scrolls the grown screen the least that shows <paramref name="child"/> whole (with a margin).</summary>
    public void ScrollScreenToShow(UiElement child)
    {
        if (Overflow <= 0f)
            return;
        var (_, y, _, h) = Rect;
        var (_, cy, _, ch) = child.Rect;
        if (cy < y + ShowMargin)
            ScrollScreenTo(_screenOffset + (y + ShowMargin - cy));
        else if (cy + ch > y + h - ShowMargin)
            ScrollScreenTo(_screenOffset - (cy + ch - (y + h - ShowMargin)));
    }

    // A screen opened again starts at its top, or scrolled to what it opens showing.
    protected internal override void OnEnable()
    {
        _screenOffset = 0f;
        _opening = true;
        base.OnEnable();
    }
}
