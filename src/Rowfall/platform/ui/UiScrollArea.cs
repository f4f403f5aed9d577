namespace Rowfall.Platform;

/// <summary>
/// A panel whose child elements scroll up and down inside it: a press on the panel (between its controls) that
/// drags moves them with the pointer, and a wheel notch over it moves them one <see cref="Step"/>. Children laid out
/// below the panel's bottom edge are reached that way; the content's top never leaves the panel's top, nor its bottom
/// the panel's bottom. When a drag ends the content settles on a whole step, so rows of that height line up with the
/// panel again.
/// </summary>
public class UiScrollArea : UiPanel
{
    /// <summary>One wheel notch and the grid a drag settles on, as a share of the panel's height.</summary>
    public float Step = 0.1f;

    private float _dragStartY;
    private float _dragStartOffset;

    /// <summary>How far the content is moved up, canvas units (0: its top at the panel's top).</summary>
    public float Offset { get; private set; }

    /// <summary>The largest offset the content allows (0 while it fits).</summary>
    public float MaxOffset
    {
        get
        {
            var (_, y, _, _) = Rect;
            float lowest = y;
            var children = GameObject.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveSelf || child.IsDestroying || child.GetComponent<UiElement>() is not { } e)
                    continue;
                lowest = MathF.Min(lowest, e.Rect.Y - Offset);
            }
            return MathF.Max(0f, y - lowest);
        }
    }

    private float StepUnits => MathF.Max(1f, Rect.H * Step);

    public override bool TakesPresses => true;

    internal override float ChildShift => Offset;

    public void ScrollTo(float offset) => Offset = Math.Clamp(offset, 0f, MaxOffset);

    /// <summary>Moves the content by whole steps: positive shows what lies further down.</summary>
    public void ScrollSteps(float steps) => ScrollTo(Snap(Offset) + steps * StepUnits);

    /// <summary>Scrolls the least that shows the child element whole.</summary>
    public void ScrollToShow(UiElement child)
    {
        var (_, y, _, h) = Rect;
        var (_, cy, _, ch) = child.Rect;
        float step = StepUnits;
        if (cy < y)
            ScrollTo(MathF.Ceiling((Offset + y - cy) / step - 0.01f) * step);
        else if (cy + ch > y + h)
            ScrollTo(MathF.Floor((Offset - (cy + ch - y - h)) / step + 0.01f) * step);
    }

    internal override bool ScrollsByDrag => true;

    internal override bool WheelSteps(float steps)
    {
        ScrollSteps(steps);
        return true;
    }

    internal override void BeginDrag(float canvasY)
    {
        _dragStartY = canvasY;
        _dragStartOffset = Offset;
    }

    internal override void DragTo(float canvasY) => ScrollTo(_dragStartOffset + (canvasY - _dragStartY));

    internal override void EndDrag() => ScrollTo(Snap(Offset));

    private float Snap(float offset) => MathF.Round(offset / StepUnits) * StepUnits;

    // Content that shrank (a shorter table arrived) never leaves the panel half empty.
    protected internal override void LateUpdate()
    {
        if (Offset > 0f)
            ScrollTo(Offset);
    }
}
