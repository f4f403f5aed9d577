namespace Rowfall.Platform;

/// <summary>
/// Moving between controls without the pointer. Tab (Shift+Tab back), the arrow keys, the gamepad's d-pad and its
/// stick move a focus through the operable controls of the screen on top in reading order (rows from the top, each
/// left to right); Enter, Space or the pad's A press the focused control as a click in its middle would; a focused
/// slider moves with left and right; holding a direction repeats it (<see cref="HoldRepeat"/>, on the real clock); Page Up and Page Down (the pad's shoulders) scroll the screen's table. A control is focusable when a press in its middle would reach it and it can be
/// operated, so the focus never rests on a hidden, dimmed or covered control: when its control goes, the focus moves
/// to the first of the screen now on top. The focus is shown (<see cref="Visible"/>) from the first such key until
/// the next press of the pointer. While the field is in play with no screen over it the keys are the field's (aim,
/// bonuses), and nothing here reads them.
/// </summary>
public sealed class UiFocus
{
    /// <summary>Share of a slider's range one left or right press moves it.</summary>
    public const float SliderStep = 0.05f;

    private const PadButtons PadNext = PadButtons.DPadDown | PadButtons.DPadRight | PadButtons.StickDown | PadButtons.StickRight;
    private const PadButtons PadPrevious = PadButtons.DPadUp | PadButtons.DPadLeft | PadButtons.StickUp | PadButtons.StickLeft;

    private readonly UiList _list;
    private readonly HoldRepeat _repeat = new();
    private readonly List<UiSelectable> _order = new(64);
    private Component? _field;

    internal UiFocus(UiList list) => _list = list;

    /// <summary>The focused control, or null.</summary>
    public UiSelectable? Current { get; private set; }

    private bool _visible;

    /// <summary>The focus ring is drawn: a key moved or pressed since the pointer was last pressed, and the keys move
    /// the focus now (in play they aim).</summary>
    public bool Visible
    {
        get => _visible && Active;
        private set => _visible = value;
    }

    /// <summary>The play field takes the keys while no screen covers it: the shooter names itself while it is
    /// enabled (and null when it goes).</summary>
    public void FieldTakesKeys(Component? field, bool taking)
    {
        if (taking)
            _field = field;
        else if (ReferenceEquals(_field, field))
            _field = null;
    }

    /// <summary>Whether the keys move the focus now.</summary>
    public bool Active => _field is not { GameObject: { ActiveInHierarchy: true, IsDestroying: false } } || _list.IsBlocking;

    /// <summary>The pointer was pressed: the ring hides until the next key.</summary>
    internal void PointerPressed() => Visible = false;

    /// <summary>A control can take the focus: it is shown, operable and a press in its middle reaches it (or, out of
    /// the window on a grown screen that scrolls, would once scrolled into view).</summary>
    public bool CanFocus(UiSelectable c)
    {
        if (!c.CanOperate)
            return false;
        var centre = c.CanvasCenter;
        if (centre.X >= 0f && centre.X < UiElement.CanvasWidth && centre.Y >= 0f && centre.Y < UiElement.CanvasHeight)
            return ReferenceEquals(_list.HitTest(centre), c);
        // Out of the window on a grown screen taller than it: focusable while that screen is the one on top (the
        // focus scrolls it into view).
        UiPanel? screen = null;
        for (var p = c.ParentElement; p != null && screen == null; p = p.ParentElement)
            if (p is UiPanel { Overflow: > 0f } tall)
                screen = tall;
        if (screen == null)
            return false;
        var order = _list.DrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
            if (order[i] is UiPanel { BlocksField: true } top)
                return ReferenceEquals(top, screen) || IsUnder(top, screen);
        return false;
    }

    private static bool IsUnder(UiElement e, UiElement root)
    {
        for (var p = e.ParentElement; p != null; p = p.ParentElement)
            if (ReferenceEquals(p, root))
                return true;
        return false;
    }

    /// <summary>The focusable controls in reading order (a list the focus keeps; read it before the next call).</summary>
    public IReadOnlyList<UiSelectable> Order()
    {
        _order.Clear();
        foreach (var e in _list.DrawOrder)
            if (e is UiSelectable s && CanFocus(s))
                _order.Add(s);
        // Top first by the middle's height, then rows: a control whose middle lies within half the height of the
        // row's first control joins its row; each row left to right.
        _order.Sort(static (a, b) => b.CanvasCenter.Y.CompareTo(a.CanvasCenter.Y));
        int start = 0;
        while (start < _order.Count)
        {
            var first = _order[start];
            float half = first.Rect.H * 0.5f;
            int end = start + 1;
            while (end < _order.Count && first.CanvasCenter.Y - _order[end].CanvasCenter.Y < half)
                end++;
            _order.Sort(start, end - start, s_leftToRight);
            start = end;
        }
        return _order;
    }

    private static readonly Comparer<UiSelectable> s_leftToRight =
        Comparer<UiSelectable>.Create(static (a, b) => a.CanvasCenter.X.CompareTo(b.CanvasCenter.X));

    /// <summary>Moves the focus to a control (tests, screens that choose where the focus starts).</summary>
    public void Set(UiSelectable? control)
    {
        Current = control;
        _list.SetTextFocus(control as UiInputField);
        // A grown screen taller than the window scrolls the focused control into view.
        if (control != null)
            _list.BringIntoView(control);
    }

    /// <summary>One frame's keys and pad buttons; run by the engine once per real frame, after input is sampled.</summary>
    internal void Navigate(Input input)
    {
        _repeat.Update(input, input.SampledAt);
        if (Current != null && !CanFocus(Current))
            Set(_visible ? FirstOrNull() : null);
        if (!Active)
        {
            // A key held in play (the aim's arrows) does not start repeating when a screen opens over the field.
            _repeat.Clear();
            return;
        }
        int page = (input.GetKeyDown(Key.PageDown) || input.GetPadDown(PadButtons.RightShoulder) ? 1 : 0)
            - (input.GetKeyDown(Key.PageUp) || input.GetPadDown(PadButtons.LeftShoulder) ? 1 : 0);
        if (page != 0 && TopScrollArea() is { } area)
        {
            area.ScrollSteps(page * PageRows);
            return;
        }
        bool text = Current is UiInputField;
        bool sideways = !text && Current is not UiSlider;
        var r = _repeat;
        int move;
        if (r.OfKey(Key.Tab) is > 0 and var tabs)
            move = input.Shift ? -tabs : tabs;
        else
            move = Math.Max(Math.Max(r.OfKey(Key.Down), r.OfPad(PadNext & ~PadHorizontal(Current))), sideways ? r.OfKey(Key.Right) : 0)
                - Math.Max(Math.Max(r.OfKey(Key.Up), r.OfPad(PadPrevious & ~PadHorizontal(Current))), sideways ? r.OfKey(Key.Left) : 0);
        if (move != 0)
        {
            Move(move);
            return;
        }
        if (Current is UiSlider slider)
        {
            int steps = Math.Max(r.OfKey(Key.Right), r.OfPad(PadButtons.DPadRight | PadButtons.StickRight))
                - Math.Max(r.OfKey(Key.Left), r.OfPad(PadButtons.DPadLeft | PadButtons.StickLeft));
            if (steps != 0)
            {
                Visible = true;
                slider.Value += steps * (slider.Step > 0f ? slider.Step : SliderStep * (slider.Max - slider.Min));
                return;
            }
        }
        // A held Enter or Space presses once: the system's repeats of it are not presses.
        bool press = input.GetKeyPressedAnew(Key.Enter) || input.GetPadDown(PadButtons.A) || !text && input.GetKeyPressedAnew(Key.Space);
        if (!press)
            return;
        if (Current == null || !Visible)
        {
            // The first key shows where the focus is before it presses anything.
            Visible = true;
            Current ??= FirstOrNull();
            _list.SetTextFocus(Current as UiInputField);
            return;
        }
        Activate(Current);
    }

    /// <summary>Rows one Page Up or Page Down (or a shoulder button of the pad) scrolls a table.</summary>
    public const int PageRows = 5;

    /// <summary>The topmost shown scroll area of the screen on top (the high score board), if any.</summary>
    private UiScrollArea? TopScrollArea()
    {
        var order = _list.DrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            switch (order[i])
            {
                case UiScrollArea { IsShown: true } area:
                    return area;
                case UiPanel { BlocksField: true, IsShown: true }:
                    return null;
            }
        }
        return null;
    }

    /// <summary>On a slider the pad's left and right move the knob, not the focus.</summary>
    private static PadButtons PadHorizontal(UiSelectable? current) => current is UiSlider
        ? PadButtons.DPadLeft | PadButtons.DPadRight | PadButtons.StickLeft | PadButtons.StickRight
        : PadButtons.None;

    private void Move(int step)
    {
        var order = Order();
        if (order.Count == 0)
        {
            Set(null);
            return;
        }
        int at = Current == null ? -1 : IndexOf(order, Current);
        if (!Visible && at >= 0)
            step = 0;
        Visible = true;
        int next = at < 0 ? (step >= 0 ? 0 : order.Count - 1) : ((at + step) % order.Count + order.Count) % order.Count;
        Set(order[next]);
    }

    private static int IndexOf(IReadOnlyList<UiSelectable> order, UiSelectable c)
    {
        for (int i = 0; i < order.Count; i++)
            if (ReferenceEquals(order[i], c))
                return i;
        return -1;
    }

    /// <summary>Presses the control in its middle, as the pointer would (a text input takes the typing).</summary>
    private void Activate(UiSelectable c)
    {
        if (c is UiSlider)
            return;
        var centre = c.CanvasCenter;
        _list.Press(centre);
        _list.Release(centre);
        Visible = true;
    }

    private UiSelectable? FirstOrNull()
    {
        var order = Order();
        return order.Count > 0 ? order[0] : null;
    }
}
