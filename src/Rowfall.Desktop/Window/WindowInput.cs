using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>What a key press asks of the window itself rather than of the game.</summary>
[Flags]
public enum WindowKeys
{
    None = 0,
    /// <summary>F3: show or hide the frame figures.</summary>
    ToggleStats = 1,
}

/// <summary>
/// Turns the window's pointer, touch, wheel and keys into the engine's input. Presses and releases come from the
/// window's events in the order they happened (a click shorter than a frame still clicks); where those cannot be
/// watched, from the polled mouse state. A touch screen's first finger goes the same way. <see cref="PointerRouter"/>
/// decides whether the UI or the field gets each press. Keys come from the window's key events, as clicks do, so a
/// tap shorter than a frame still reaches the game; every key of the engine's <see cref="Key"/> list is fed from the
/// window key of the same name (MonoGame's Oem names for minus and plus), so a key the game starts listening to needs
/// nothing here. The gamepad is polled once a frame (<see cref="WindowPad"/>).
/// </summary>
public sealed class WindowInput
{
    /// <summary>The engine's keys and the window keys of the same names.</summary>
    public static IReadOnlyList<(Keys Window, Key Game)> KeyMap => s_keyMap;

    private static readonly (Keys Window, Key Game)[] s_keyMap = BuildKeyMap();

    private readonly Engine _engine;
    private PointerRouter? _router;
    private int? _wheel;

    public WindowInput(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>The last pointer position in window pixels (for the UI's hover look).</summary>
    public Vector2 Pointer { get; private set; }

    /// <summary>The field's rectangle in the window, set by the window every frame.</summary>
    public Rectangle Field { get; set; }

    private PointerRouter Router => _router ??= new PointerRouter(_engine);

    private static (Keys, Key)[] BuildKeyMap()
    {
        var map = new List<(Keys, Key)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None)
                continue;
            // The few keys MonoGame names otherwise.
            var window = key switch
            {
                Key.Minus => Keys.OemMinus,
                Key.Plus => Keys.OemPlus,
                _ => Enum.Parse<Keys>(key.ToString()),
            };
            map.Add((window, key));
        }
        return map.ToArray();
    }

    /// <summary>One frame of pointer input: touches first, else the window's events, else the polled mouse.</summary>
    public void FeedPointer(TouchCollection touches, PointerEvents? events, MouseState mouse)
    {
        var router = Router;
        if (touches.Count > 0)
        {
            var t = touches[0];
            PollEdge(t.State is TouchLocationState.Pressed or TouchLocationState.Moved, t.Position);
        }
        else if (events is { IsAvailable: true })
        {
            while (events.TryTake(out var e))
                OnPointer(e);
        }
        else
        {
            PollEdge(mouse.LeftButton == ButtonState.Pressed, new Vector2(mouse.X, mouse.Y));
        }
        router.FeedFrame();
        FeedWheel(mouse);
    }

    /// <summary>The mouse wheel scrolls the scroll area under the pointer (a notch is 120 wheel units).</summary>
    private void FeedWheel(MouseState mouse)
    {
        int value = mouse.ScrollWheelValue;
        if (_wheel is { } last && value != last)
            _engine.Ui.Wheel(UiHost.ToCanvas(new Vector2(mouse.X, mouse.Y), Field), (value - last) / 120f);
        _wheel = value;
    }

    private void PollEdge(bool down, Vector2 window)
    {
        if (down != Router.IsHeld)
            OnPointer(new PointerEvent(down ? PointerEventKind.Down : PointerEventKind.Up, window));
        else if (window != Pointer)
            OnPointer(new PointerEvent(PointerEventKind.Move, window));
    }

    /// <summary>One pointer event, to the UI's canvas and the field's pixels through the router.</summary>
    public void OnPointer(PointerEvent e)
    {
        Pointer = e.Position;
        var canvas = UiHost.ToCanvas(e.Position, Field);
        var field = ToFieldPoint(e.Position, Field);
        switch (e.Kind)
        {
            case PointerEventKind.Down: Router.Down(canvas, field); break;
            case PointerEventKind.Move: Router.Move(canvas, field); break;
            case PointerEventKind.Up: Router.Up(canvas, field); break;
        }
    }

    /// <summary>Window pixels (y down) to the engine's field pixels (origin bottom left, y up).</summary>
    public static Vector2 ToFieldPoint(Vector2 window, Rectangle field) =>
        new((window.X - field.X) * WindowPlacement.FieldWidth / (float)field.Width,
            (field.Height - (window.Y - field.Y)) * WindowPlacement.FieldHeight / (float)field.Height);

    // Window keys by number to the engine's keys (None where the game has no such key).
    private static readonly Key[] s_byWindowKey = BuildLookup();

    private static Key[] BuildLookup()
    {
        var lookup = new Key[256];
        foreach (var (window, game) in s_keyMap)
            lookup[(int)window] = game;
        return lookup;
    }

    private WindowKeys _asked;

    /// <summary>A key went down (the window's key event, repeated by the system while held): a game key goes to
    /// the engine as a press, at once, so a tap shorter than a frame is never lost; F11 switches fullscreen through
    /// the display settings; F3 is kept for <see cref="TakeWindowKeys"/>.</summary>
    public void OnKeyDown(Keys key)
    {
        bool repeat = _held.Contains(key);
        _held.Add(key);
        if ((uint)key < (uint)s_byWindowKey.Length && s_byWindowKey[(int)key] != Key.None)
            _engine.Input.PressKey(s_byWindowKey[(int)key]);
        if (repeat)
            return;
        if (key == Keys.F3)
            _asked |= WindowKeys.ToggleStats;
        else if (key == Keys.F11)
            _engine.Display.Fullscreen = !_engine.Display.Fullscreen;
    }

    /// <summary>A key was let go (the window's key event).</summary>
    public void OnKeyUp(Keys key)
    {
        _held.Remove(key);
        if ((uint)key < (uint)s_byWindowKey.Length && s_byWindowKey[(int)key] != Key.None)
            _engine.Input.ReleaseKey(s_byWindowKey[(int)key]);
    }

    /// <summary>The window lost the focus: the releases will not be reported, so every key counts as let go.</summary>
    public void ReleaseAllKeys()
    {
        _held.Clear();
        _engine.Input.ReleaseAllKeys();
    }

    /// <summary>What the window's own keys asked for since the last call (F3).</summary>
    public WindowKeys TakeWindowKeys()
    {
        var asked = _asked;
        _asked = WindowKeys.None;
        return asked;
    }

    // Keys down now, to tell the system's repeats from new presses (a handful at most: no growth in play).
    private readonly HashSet<Keys> _held = new(16);
}
