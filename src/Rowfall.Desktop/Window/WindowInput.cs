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
/// decides whether the UI or the field gets each press. Every key of the engine's <see cref="Key"/> list is fed from
/// the window key of the same name, so a key the game starts listening to needs nothing here.
/// </summary>
public sealed class WindowInput
{
    /// <summary>The engine's keys and the window keys of the same names.</summary>
    public static IReadOnlyList<(Keys Window, Key Game)> KeyMap => s_keyMap;

    private static readonly (Keys Window, Key Game)[] s_keyMap = BuildKeyMap();

    private readonly Engine _engine;
    private PointerRouter? _router;
    private KeyboardState _previousKeys;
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
            if (key != Key.None)
                map.Add((Enum.Parse<Keys>(key.ToString()), key));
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

    /// <summary>Keys pressed since the last frame go to the engine; F11 switches fullscreen through the display
    /// settings; what is the window's own (F3) is returned.</summary>
    public WindowKeys FeedKeys(KeyboardState keys)
    {
        var asked = WindowKeys.None;
        // By index: a steady frame allocates nothing.
        for (int i = 0; i < s_keyMap.Length; i++)
            if (Pressed(keys, s_keyMap[i].Window))
                _engine.Input.PressKey(s_keyMap[i].Game);
        if (Pressed(keys, Keys.F3))
            asked |= WindowKeys.ToggleStats;
        if (Pressed(keys, Keys.F11))
            _engine.Display.Fullscreen = !_engine.Display.Fullscreen;
        _previousKeys = keys;
        return asked;
    }

    private bool Pressed(KeyboardState keys, Keys k) => keys.IsKeyDown(k) && !_previousKeys.IsKeyDown(k);
}
