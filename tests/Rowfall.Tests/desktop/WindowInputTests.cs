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
    public void A_game_key_reaches_the_engine_once_per_press(Key key)
    {
        var window = Assert.Single(WindowInput.KeyMap, m => m.Game == key).Window;
        Assert.Equal(key.ToString(), window.ToString());

        Assert.Equal(WindowKeys.None, _input.FeedKeys(new KeyboardState(window)));
        Engine.Step(GameOnDisk.Dt);
        Assert.True(Engine.Input.GetKeyDown(key));
        // Held: no second press.
        _input.FeedKeys(new KeyboardState(window));
        Engine.Step(GameOnDisk.Dt);
        Assert.False(Engine.Input.GetKeyDown(key));
        _input.FeedKeys(new KeyboardState());
        _input.FeedKeys(new KeyboardState(window));
        Engine.Step(GameOnDisk.Dt);
        Assert.True(Engine.Input.GetKeyDown(key));
    }

    [Fact]
    public void F3_asks_for_the_figures_and_F11_switches_fullscreen_once_per_press()
    {
        bool before = Engine.Display.Fullscreen;
        Assert.Equal(WindowKeys.ToggleStats, _input.FeedKeys(new KeyboardState(Keys.F3)));
        Assert.Equal(WindowKeys.None, _input.FeedKeys(new KeyboardState(Keys.F3)));
        _input.FeedKeys(new KeyboardState(Keys.F11));
        _input.FeedKeys(new KeyboardState(Keys.F11));
        Assert.Equal(!before, Engine.Display.Fullscreen);
        _input.FeedKeys(new KeyboardState());
        _input.FeedKeys(new KeyboardState(Keys.F11));
        Assert.Equal(before, Engine.Display.Fullscreen);
    }

    /// <summary>A canvas point as a point of the letterboxed window.</summary>
    private static Vector2 WindowPoint(Vector2 canvas) =>
        new(MathF.Round(Letterboxed.X + canvas.X * Letterboxed.Width / UiElement.CanvasWidth),
            MathF.Round(Letterboxed.Y + (UiElement.CanvasHeight - canvas.Y) * Letterboxed.Height / UiElement.CanvasHeight));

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
        var expected = new Vector2(WindowPlacement.FieldWidth / 2f, WindowPlacement.FieldHeight / 4f);
        Assert.Equal(expected, WindowInput.ToFieldPoint(window, Letterboxed));

        _input.OnPointer(new PointerEvent(PointerEventKind.Down, window));
        _input.OnPointer(new PointerEvent(PointerEventKind.Up, window));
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

        _input.FeedPointer(new TouchCollection([new TouchLocation(1, TouchLocationState.Pressed, at)]), null, new MouseState());
        Engine.Step(GameOnDisk.Dt);
        _input.FeedPointer(new TouchCollection([new TouchLocation(1, TouchLocationState.Released, at)]), null, new MouseState());
        Engine.Step(GameOnDisk.Dt);
        Assert.Equal(1, clicks);
    }
}
