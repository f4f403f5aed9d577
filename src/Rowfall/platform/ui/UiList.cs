using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>
/// The shown controls in draw order, the hit test that decides which control a point lands on, and the pointer
/// routing that turns presses and releases into clicks. Hosts (the window, tests, start scripts) feed presses here,
/// so every host clicks the same way.
/// </summary>
public sealed class UiList
{
    private readonly List<UiElement> _elements = new();
    private readonly List<UiElement> _drawOrder = new();
    private int _drawOrderVersion = -1;
    private UiElement? _pressed;
    private UiPanel? _scrolling;

    public UiList()
    {
        Focus = new UiFocus(this);
        _layout = new UiLayout();
    }

    private readonly UiLayout _layout;
    private int _laidVersion = -1;
    private float _laidScale = 1f;
    private bool _laidCurrent;

    /// <summary>Where the UI scale comes from (the engine's display settings); 1 without.</summary>
    internal Display? Display { get; set; }

    /// <summary>How much larger the UI is laid out and drawn: the text size setting, 1 to 2.</summary>
    public float Scale => _scale >= 0f ? _scale : _scale = Display is { } d ? d.UiScale / 100f : 1f;

    private float _scale = -1f;

    /// <summary>Controls may have moved (a frame ran) or the scale changed: the grown layout is worked out again
    /// when next read.</summary>
    internal void LayoutMayHaveChanged()
    {
        _laidCurrent = false;
        _scale = -1f;
    }

    /// <summary>Whether the element's rectangle comes from the grown layout (a UI scale above 1), laying the shown
    /// elements out first when they, or the scale, changed.</summary>
    internal bool IsGrown(UiElement e) => EnsureLaid() > 1f && e.LaidStamp == _layout.Stamp;

    /// <summary>Brings the grown layout up to the shown elements and the scale; returns the scale.</summary>
    internal float EnsureLaid()
    {
        if (!_laidCurrent || _laidVersion != Version || _laidScale != Scale)
        {
            _laidCurrent = true;
            _laidVersion = Version;
            _laidScale = Scale;
            _layout.Lay(DrawOrder, _laidScale);
        }
        return _laidScale;
    }

    /// <summary>The keyboard and gamepad focus.</summary>
    public UiFocus Focus { get; }

    public IReadOnlyList<UiElement> Elements => _elements;

    /// <summary>Raised before a control's action runs (the audio layer plays its click).</summary>
    public event Action<UiSelectable>? Clicked;

    /// <summary>Changes with every show or hide, so the host knows when to rebuild its order.</summary>
    public int Version { get; private set; }

    /// <summary>The control the current press began on (null while no press is held or it began off the UI).</summary>
    public UiElement? Pressed => _pressed;

    /// <summary>The text input that takes typed characters, chosen by the last press.</summary>
    public UiInputField? Focused { get; private set; }

    /// <summary>Sees every press, drag, release and wheel turn (a run being recorded).</summary>
    public IFrameRecorder? Recorder { get; set; }

    internal void SetTextFocus(UiInputField? field) => Focused = field is { CanOperate: true } ? field : null;

    internal void Add(UiElement e)
    {
        _elements.Add(e);
        if (!e.Known)
        {
            e.Known = true;
            _known.Add(e);
        }
        Version++;
    }

    private readonly List<UiElement> _known = new();

    /// <summary>Every element enabled at least once and not destroyed, shown now or not: a host can make what it
    /// shows an element with before the element is shown again.</summary>
    public IReadOnlyList<UiElement> Known => _known;

    internal void Forget(UiElement e)
    {
        if (!e.Known)
            return;
        e.Known = false;
        _known.Remove(e);
    }

    internal void Remove(UiElement e)
    {
        _elements.Remove(e);
        if (ReferenceEquals(Focused, e))
            Focused = null;
        Version++;
    }

    internal void RaiseClicked(UiSelectable s) => Clicked?.Invoke(s);

    /// <summary>True while a shown panel marked as modal covers the field (the field ignores touches then).</summary>
    public bool IsBlocking
    {
        get
        {
            foreach (var e in _elements)
                if (e is UiPanel { BlocksField: true } p && p.IsShown)
                    return true;
            return false;
        }
    }

    /// <summary><see cref="CompareDrawOrder"/> made once (a method group would make a delegate at every sort).</summary>
    public static readonly Comparison<UiElement> DrawOrderComparison = CompareDrawOrder;

    /// <summary>The order <see cref="DrawOrder"/> sorts by, for any elements.</summary>
    public static int CompareDrawOrder(UiElement a, UiElement b)
    {
        int sa = EffectiveOrder(a), sb = EffectiveOrder(b);
        return sa != sb ? sa.CompareTo(sb) : a.CreationOrder.CompareTo(b.CreationOrder);
    }

    /// <summary>Shown elements, bottom first: by the highest sorting order on the way to the root, then by creation
    /// (scene data creates parents before children, so children draw on top).</summary>
    public IReadOnlyList<UiElement> DrawOrder
    {
        get
        {
            if (_drawOrderVersion != Version)
            {
                _drawOrderVersion = Version;
                _drawOrder.Clear();
                foreach (var e in _elements)
                    if (e.IsShown)
                        _drawOrder.Add(e);
                _drawOrder.Sort(DrawOrderComparison);
            }
            return _drawOrder;
        }
    }

    public static int EffectiveOrder(UiElement e)
    {
        int order = e.SortingOrder;
        for (var p = e.ParentElement; p != null; p = p.ParentElement)
            order = Math.Max(order, p.SortingOrder);
        return order;
    }

    /// <summary>The topmost shown element at a canvas point (origin bottom left, y up, inside the canvas) that takes presses: a control,
    /// or a modal panel that swallows them. Texts, images and plain panels are decoration and let presses through to
    /// what lies under them.</summary>
    public UiElement? HitTest(Vector2 canvasPoint)
    {
        // Outside the canvas (the window's bars) lies nothing to press, also not a grown screen's content scrolled
        // out of view there.
        if (canvasPoint.X < 0f || canvasPoint.X >= UiElement.CanvasWidth || canvasPoint.Y < 0f || canvasPoint.Y >= UiElement.CanvasHeight)
            return null;
        var order = DrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var e = order[i];
            if (!e.TakesPresses || !e.IsShown)
                continue;
            var (x, y, w, h) = e.Rect;
            if (canvasPoint.X >= x && canvasPoint.X < x + w && canvasPoint.Y >= y && canvasPoint.Y < y + h)
                return e;
        }
        return null;
    }

    /// <summary>A press at a canvas point. Returns true when the UI owns it (the field must not see it): it landed
    /// on a control, or a modal panel is open.</summary>
    public bool Press(Vector2 canvasPoint)
    {
        Recorder?.Ui(UiEventKind.Press, canvasPoint, 0f);
        Focus.PointerPressed();
        var hit = HitTest(canvasPoint);
        _pressed = hit;
        Focused = hit as UiInputField is { CanOperate: true } f ? f : null;
        _scrolling = null;
        _pressPoint = canvasPoint;
        if (hit is UiSlider { CanOperate: true } s)
            s.Value = s.ValueAt(canvasPoint.X);
        else if (hit is UiPanel)
        {
            // Between the controls: drags the panel's content, or that of the nearest one holding it that scrolls.
            for (var e = hit; e != null && _scrolling == null; e = e.ParentElement)
                if (e is UiPanel { ScrollsByDrag: true } area)
                    _scrolling = area;
            _scrolling?.BeginDrag(canvasPoint.Y);
        }
        return hit != null || IsBlocking;
    }

    /// <summary>The held pointer moved: drags the slider the press began on, or scrolls the scroll area.</summary>
    public void Drag(Vector2 canvasPoint)
    {
        Recorder?.Ui(UiEventKind.Drag, canvasPoint, 0f);
        if (_pressed is UiSlider { CanOperate: true } s)
            s.Value = s.ValueAt(canvasPoint.X);
        else if (_scrolling == null && _pressed is UiButton or UiToggle && MathF.Abs(canvasPoint.Y - _pressPoint.Y) > DragSlop
            && ScreenScrolling(_pressed) is { } screen)
        {
            // A press on a button of a grown screen taller than the window that moves up or down scrolls the
            // screen instead of clicking.
            _pressed = null;
            _scrolling = screen;
            screen.BeginDrag(_pressPoint.Y);
            screen.DragTo(canvasPoint.Y);
        }
        else
            _scrolling?.DragTo(canvasPoint.Y);
    }

    /// <summary>Scrolls the grown screens taller than the window that hold the element until it is in view (what a
    /// player does before pressing a control out of view; the focus does it when it moves there).</summary>
    public void BringIntoView(UiElement element)
    {
        for (var p = element.ParentElement; p != null; p = p.ParentElement)
            if (p is UiPanel { Overflow: > 0f } screen)
                screen.ScrollScreenToShow(element);
    }

    /// <summary>How far, canvas units, a press on a button of a scrolling screen moves before it scrolls.</summary>
    public const float DragSlop = 16f;

    private Vector2 _pressPoint;

    private static UiPanel? ScreenScrolling(UiElement e)
    {
        for (var p = e.ParentElement; p != null; p = p.ParentElement)
            if (p is UiPanel { Overflow: > 0f } screen and not UiScrollArea)
                return screen;
        return null;
    }

    /// <summary>The mouse wheel turned over a canvas point: <paramref name="notches"/> away from the player (up)
    /// scrolls the scroll area under the point back towards its top. Returns whether one scrolled.</summary>
    public bool Wheel(Vector2 canvasPoint, float notches)
    {
        Recorder?.Ui(UiEventKind.Wheel, canvasPoint, notches);
        for (var e = HitTest(canvasPoint); e != null; e = e.ParentElement)
        {
            if (e is UiPanel area && area.WheelSteps(-notches))
                return true;
        }
        return false;
    }

    /// <summary>The press ended at a canvas point. A button or toggle is clicked only when the press began on it and
    /// ends on it. Returns the control that was clicked, if any.</summary>
    public UiSelectable? Release(Vector2 canvasPoint)
    {
        Recorder?.Ui(UiEventKind.Release, canvasPoint, 0f);
        var began = _pressed;
        _pressed = null;
        _scrolling?.EndDrag();
        _scrolling = null;
        if (began is not (UiButton or UiToggle) || !ReferenceEquals(HitTest(canvasPoint), began))
            return null;
        var control = (UiSelectable)began;
        bool clicked = control switch
        {
            UiButton b => b.Click(),
            UiToggle t => t.Toggle(),
            _ => false,
        };
        return clicked ? control : null;
    }

    /// <summary>Drops a held press without a click (the window lost the pointer).</summary>
    public void CancelPress()
    {
        Recorder?.Ui(UiEventKind.CancelPress, default, 0f);
        _scrolling?.EndDrag();
        _scrolling = null;
        _pressed = null;
    }
}
