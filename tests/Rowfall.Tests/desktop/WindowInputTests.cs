/*
 * Feeds WindowInput and WindowPad with made-up key, mouse, touch and pad states and checks what
 * the engine makes of them. States and events go in first, Engine.Step then plays a frame, and
 * after it the tests read Engine.Input or count clicks; F3 and F11 act without a step. The pointer
 * tests place the field in a window of another shape, so a press arrives at the right spot when
 * WindowInput undoes both the offset and the scale. WindowPad stands apart from WindowInput: its
 * tests give it the pad states through a callback in each Feed.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Rowfall.Desktop;
using Rowfall.Platform;
using Rowfall.Tests.Menus;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Desktop;

/// <summary>
/// The window's input routing without a window: keys of the engine's list reach it once per press (the battle's
/// developer keys among them), the window's own keys do the window's things, and presses in a letterboxed window
/// reach the control or the field under them, from the polled mouse, the window's events and a touch screen.
/// </summary>
public sealed class WindowInputTests : IDisposable
{
    /// <summary>
    /// 1000 × 700 is wider than the 9:16 field, which fills the height and is about 394 pixels wide
    /// (700 × 9 / 16), leaving bars at the sides.
    /// </summary>
    private static readonly Rectangle Letterboxed = WindowPlacement.FitField(1000, 700);

    private readonly GameOnDisk _game = new(seed: 5);
    private readonly WindowInput _input;
    private MouseState _mouse;

    public WindowInputTests()
    {
        _game.EnterMenu();
        _input = new WindowInput(_game.Engine) { Field = Letterboxed };
    }

    public void Dispose() => _game.Dispose();

    private Engine Engine => _game.Engine;

    /// <summary>
    /// The cases come from the enum, so a Key added without an entry in KeyMap fails the test
    /// below. None is left out, being no key.
    /// </summary>
    public static TheoryData<Key> GameKeys()
    {
        var keys = new TheoryData<Key>();
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None)
                keys.Add(k);
        return keys;
    }

    [Theory]
    [MemberData(nameof(GameKeys))]
    public void A_game_key_reaches_the_engine_once_per_press_and_a_tap_shorter_than_a_frame_is_not_lost(Key key)
    {
        var window = Assert.Single(WindowInput.KeyMap, m => m.Game == key).Window;
        // One entry per game key and one per window key: neither may be bound twice.
        Assert.Single(WindowInput.KeyMap, m => m.Window == window);

        _input.OnKeyDown(window);
        Engine.Step(GameOnDisk.Dt);
        Assert.True(Engine.Input.GetKeyDown(key));
        Assert.True(Engine.Input.GetKey(key));
        // Held: no second press until the system repeats it, and a repeat is no new press.
        Engine.Step(GameOnDisk.Dt);
        Assert.False(Engine.Input.GetKeyDown(key));
        _input.OnKeyDown(window);
        Engine.Step(GameOnDisk.Dt);
        Assert.True(Engine.Input.GetKeyDown(key));
        // GetKeyDown also answers the system's repeats; GetKeyPressedAnew is what tells a fresh
        // press from them.
        Assert.False(Engine.Input.GetKeyPressedAnew(key));
        _input.OnKeyUp(window);
        Engine.Step(GameOnDisk.Dt);
        Assert.False(Engine.Input.GetKey(key));

        // Down and up between two frames (a 12-ms tap at 60 Hz): the frame still sees the press.
        _input.OnKeyDown(window);
        _input.OnKeyUp(window);
        Engine.Step(GameOnDisk.Dt);
        Assert.True(Engine.Input.GetKeyPressedAnew(key));
    }

    [Fact]
    public void F3_asks_for_the_figures_and_F11_switches_fullscreen_once_per_press_even_when_tapped_between_frames()
    {
        bool before = Engine.Display.Fullscreen;
        _input.OnKeyDown(Keys.F3);
        _input.OnKeyUp(Keys.F3);
        Assert.Equal(WindowKeys.ToggleStats, _input.TakeWindowKeys());
        Assert.Equal(WindowKeys.None, _input.TakeWindowKeys());
        _input.OnKeyDown(Keys.F11);
        _input.OnKeyDown(Keys.F11); // the system's repeat
        // A second switch on the repeat would have brought the old value back, so !before shows
        // that the repeat was ignored. The key-up then makes the next press count.
        Assert.Equal(!before, Engine.Display.Fullscreen);
        _input.OnKeyUp(Keys.F11);
        _input.OnKeyDown(Keys.F11);
        Assert.Equal(before, Engine.Display.Fullscreen);
    }

    [Fact]
    public void Keys_held_when_the_window_loses_the_focus_count_as_let_go()
    {
        _input.OnKeyDown(Keys.Left);
        Engine.Step(GameOnDisk.Dt);
        Assert.True(Engine.Input.GetKey(Key.Left));
        // Stands for the focus going elsewhere: no OnKeyUp follows, and without this call Left
        // would still read as held.
        _input.ReleaseAllKeys();
        Engine.Step(GameOnDisk.Dt);
        Assert.False(Engine.Input.GetKey(Key.Left));
    }

    [Fact]
    public void The_pad_in_use_is_the_one_last_touched_and_plugging_in_or_out_is_told()
    {
        // A default GamePadState reads as not connected, and one built with the constructor in
        // Connected as connected. Feed reads the array through a lambda, so a changed entry is
        // seen at the next Feed.
        var states = new GamePadState[4];
        var pad = new WindowPad(Engine, 4, i => $"Pad {i + 1}");
        var names = new List<string?>();
        Engine.Input.PadChanged += names.Add;
        GamePadState Connected(Buttons buttons = 0, float x = 0f) =>
            new(new GamePadThumbSticks(new Vector2(x, 0f), Vector2.Zero), new GamePadTriggers(), new GamePadButtons(buttons), new GamePadDPad());

        pad.Feed(i => states[i]);
        Assert.Equal(-1, pad.InUse);
        states[2] = Connected();
        pad.Feed(i => states[i]);
        // A pad just plugged in is taken when none is in use; later a button or a stick push moves
        // the choice.
        Assert.Equal(2, pad.InUse);
        states[0] = Connected(Buttons.A);
        pad.Feed(i => states[i]);
        Engine.Step(GameOnDisk.Dt);
        Assert.Equal(0, pad.InUse);
        Assert.True(Engine.Input.GetPadDown(PadButtons.A));
        states[0] = Connected();
        states[2] = Connected(x: 0.9f);
        pad.Feed(i => states[i]);
        Engine.Step(GameOnDisk.Dt);
        Assert.Equal(2, pad.InUse);
        Assert.Equal(0.9f, Engine.Input.PadStick.X, 3);
        // With the pad in use pulled out, pad 0 takes over untouched, as it is still connected;
        // when it goes too, nothing is left and the name is null.
        states[2] = default;
        pad.Feed(i => states[i]);
        states[0] = default;
        pad.Feed(i => states[i]);

        Engine.Step(GameOnDisk.Dt);

        // Names count from 1, so index 2 is Pad 3. In order: pad 2 plugged in, A on pad 0, stick
        // on pad 2, pad 2 pulled out, pad 0 pulled out.
        Assert.Equal(["Pad 3", "Pad 1", "Pad 3", "Pad 1", null], names);
        Assert.False(Engine.Input.PadConnected);
        Assert.Null(Engine.Input.PadName);
    }

    [Fact]
    public void Two_pads_of_one_name_are_told_apart_by_their_numbers()
    {
        var states = new GamePadState[4];
        var pad = new WindowPad(Engine, 4, _ => "Wireless Controller");
        GamePadState Connected(Buttons buttons = 0) =>
            new(new GamePadThumbSticks(), new GamePadTriggers(), new GamePadButtons(buttons), new GamePadDPad());
        void Frame()
        {
            pad.Feed(i => states[i]);
            Engine.Step(GameOnDisk.Dt);
        }

        states[0] = Connected();
        Frame();
        Assert.Equal("Wireless Controller", Engine.Input.PadName);
        // The number is the index plus one, and it appears while two connected pads share the
        // name.
        states[1] = Connected(Buttons.A);
        Frame();
        Assert.Equal("Wireless Controller (pad 2)", Engine.Input.PadName);
        states[1] = Connected();
        states[0] = Connected(Buttons.Start);
        Frame();
        Assert.Equal("Wireless Controller (pad 1)", Engine.Input.PadName);
        Assert.True(Engine.Input.GetPadDown(PadButtons.Start));
        // The other one is pulled out: no number is needed any more.
        states[1] = default;
        Frame();
        Assert.Equal("Wireless Controller", Engine.Input.PadName);
    }

    // A stick pushed at an angle (degrees, 90 up) and length, as the hardware reports it.
    [Theory]
    [InlineData(90f, 0.9f, 90f)]
    [InlineData(80f, 0.9f, 80f)]
    [InlineData(100f, 1f, 100f)]
    [InlineData(70f, 0.7f, 70f)]
    [InlineData(15f, 0.9f, 15f)]
    [InlineData(165f, 0.95f, 165f)]
    [InlineData(80f, 0.2f, float.NaN)]
    public void The_window_reads_the_stick_with_its_angle_kept_and_a_small_push_as_none(float degrees, float length, float aimed)
    {
        var pad = new WindowPad(Engine, 1, _ => "Pad");
        float a = degrees * MathF.PI / 180f;
        // At 80 degrees and 0.9 the sideways part is about 0.16. A dead zone applied to each axis
        // by itself could drop it and turn the aim to 90, which these cases would catch.
        var raw = new Vector2(MathF.Cos(a), MathF.Sin(a)) * length;
        // The sticks as MonoGame's GetState hands them over in the window's dead-zone mode (its own constructor,
        // which GetState calls with the mode asked for).
        var make = typeof(GamePadThumbSticks).GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic,
            [typeof(Vector2), typeof(Vector2), typeof(GamePadDeadZone), typeof(GamePadDeadZone)])!;
        var sticks = (GamePadThumbSticks)make.Invoke([raw, Vector2.Zero, WindowPad.DeadZone, WindowPad.DeadZone]);
        pad.Feed(_ => new GamePadState(sticks, new GamePadTriggers(), new GamePadButtons(), new GamePadDPad()));
        Engine.Step(GameOnDisk.Dt);

        var stick = Engine.Input.PadStick;
        // NaN in the data marks a push that must read as none, 0.2 long here; such a stick has no
        // angle worth comparing.
        if (float.IsNaN(aimed))
        {
            Assert.True(stick.Length() <= Rowfall.Field.PlayAim.StickDeadZone, $"a {length} push reads as {stick}");
            return;
        }
        Assert.True(stick.Length() > Rowfall.Field.PlayAim.StickDeadZone);
        Assert.Equal(aimed, Rowfall.Field.PlayAim.StickDegrees(stick), 1);
    }

    /// <summary>A canvas point as a point of the letterboxed window.</summary>
    private static Vector2 WindowPoint(Vector2 canvas) =>
        new(MathF.Round(Letterboxed.X + canvas.X * Letterboxed.Width / UiElement.CanvasWidth),
            MathF.Round(Letterboxed.Y + (UiElement.CanvasHeight - canvas.Y) * Letterboxed.Height / UiElement.CanvasHeight));

    /// <summary>
    /// Plays one polled frame. MouseState holds whole pixels; WindowPoint rounds beforehand, so the
    /// casts do not shift the point.
    /// </summary>
    private void Poll(bool down, Vector2 at)
    {
        _mouse = new MouseState((int)at.X, (int)at.Y, 0,
            down ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        _input.FeedPointer(new TouchCollection(), null, _mouse);
        Engine.Step(GameOnDisk.Dt);
    }

    [Fact]
    public void A_polled_click_in_a_letterboxed_window_presses_the_button_under_it()
    {
        var button = (UiButton)ScreenPresses.Shown(Engine, "Settings Button");
        int clicks = 0;
        button.OnClick = () => clicks++;
        var at = WindowPoint(button.CanvasCenter);

        Poll(true, at);
        Assert.Same(button, Engine.Ui.Pressed);
        Poll(false, at);
        Assert.Equal(1, clicks);
        Assert.Equal(at, _input.Pointer);

        // Pressed on the button, released beside the field: nothing.
        Poll(true, at);
        Poll(false, new Vector2(Letterboxed.X - 40, at.Y));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_on_the_field_reaches_the_field_in_field_pixels_even_shorter_than_a_frame()
    {
        Engine.LoadSceneNow(SceneIndex.Endless);
        _game.Frames(3);
        // Half-way across, a quarter up from the bottom of the field.
        var window = new Vector2(Letterboxed.X + Letterboxed.Width / 2f, Letterboxed.Bottom - Letterboxed.Height / 4f);
        // Window y runs down and field y up: a quarter of the height above Letterboxed.Bottom is
        // FieldHeight / 4, and half-way across is FieldWidth / 2 whatever the window's size.
        var expected = new Vector2(WindowPlacement.FieldWidth / 2f, WindowPlacement.FieldHeight / 4f);
        Assert.Equal(expected, WindowInput.ToFieldPoint(window, Letterboxed));

        _input.OnPointer(new PointerEvent(PointerEventKind.Down, window));
        _input.OnPointer(new PointerEvent(PointerEventKind.Up, window));
        // The polled mouse is the default state, released at (0, 0), so the touch at the expected
        // point can only come from the two events, which must be kept until this call.
        _input.FeedPointer(new TouchCollection(), null, new MouseState());
        Engine.Step(GameOnDisk.Dt);
        Assert.Equal(1, Engine.Input.TouchCount);
        Assert.Equal(expected, Engine.Input.GetTouch(0).Position);
        Assert.Null(Engine.Ui.Pressed);
    }

    [Fact]
    public void A_finger_on_a_touch_screen_presses_like_the_mouse()
    {
        var button = (UiButton)ScreenPresses.Shown(Engine, "Settings Button");
        int clicks = 0;
        button.OnClick = () => clicks++;
        var at = WindowPoint(button.CanvasCenter);

        // Both touches carry the id 1, which makes them one finger. The mouse stays released
        // throughout, so the click comes from the touch screen.
        _input.FeedPointer(new TouchCollection([new TouchLocation(1, TouchLocationState.Pressed, at)]), null, new MouseState());
        Engine.Step(GameOnDisk.Dt);
        _input.FeedPointer(new TouchCollection([new TouchLocation(1, TouchLocationState.Released, at)]), null, new MouseState());
        Engine.Step(GameOnDisk.Dt);
        Assert.Equal(1, clicks);
    }
}
