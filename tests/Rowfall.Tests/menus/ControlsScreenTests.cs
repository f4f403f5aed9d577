/*
 * Works the controls screen as a player would, with presses on its buttons and single key taps,
 * and compares the button labels, the note line, Engine.Keys and the settings file. The
 * constructor opens the screen through the settings menu, so each test starts there with the
 * default keys. The tests then cover rebinding and swapping, the keyboard alone, the gamepad line,
 * and the text size slider while the screen grows under it.
 */
using Microsoft.Xna.Framework;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Menus;

/// <summary>The controls screen rebinds the play keys into settings.json, with the keyboard alone too.</summary>
public sealed class ControlsScreenTests : IDisposable
{
    /// <summary>
    /// A game with a data directory of its own, which lets a test read the settings file back;
    /// Dispose gives it up after each test.
    /// </summary>
    private readonly GameOnDisk _game = new(seed: 5);
    private Engine Engine => _game.Engine;

    public ControlsScreenTests()
    {
        _game.EnterMenu();
        ScreenPresses.PressMiddle(Engine, "Settings Button");
        ScreenPresses.PressMiddle(Engine, MainMenuScene.ControlsButtonName);
        _game.Frames(1);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A tap: down and up before the one frame that handles it. Since the method shares its name
    /// with the enum, calls inside this class have to write out Rowfall.Platform.Key.
    /// </summary>
    private void Key(Key key)
    {
        Engine.Input.PressKey(key);
        Engine.Input.ReleaseKey(key);
        _game.Frames(1);
    }

    /// <summary>
    /// Looked up among the controls shown at each call, so the label read is the current one.
    /// </summary>
    private UiButton KeyButton(PlayAction action) => (UiButton)ScreenPresses.Shown(Engine, ControlsUi.KeyButtonName(action));

    private string Note => _game.Find("Note").GetComponent<UiText>()!.Text;

    [Fact]
    public void A_key_button_takes_the_next_key_escape_keeps_the_old_one_and_a_menu_key_is_refused()
    {
        Assert.Equal("P", KeyButton(PlayAction.Pause).Label);
        Assert.Equal("1", KeyButton(PlayAction.Bonus1).Label);

        ScreenPresses.PressMiddle(Engine, ControlsUi.KeyButtonName(PlayAction.Pause));
        // While a button listens, its label shows the prompt in place of the key.
        Assert.Equal(ControlsScreen.Listening, KeyButton(PlayAction.Pause).Label);
        Key(Rowfall.Platform.Key.Escape);
        // Escape kept the old key and did not close the screen.
        Assert.True(_game.Find(ControlsUi.Name).ActiveInHierarchy);
        Assert.Equal("P", KeyButton(PlayAction.Pause).Label);

        ScreenPresses.PressMiddle(Engine, ControlsUi.KeyButtonName(PlayAction.Pause));
        // Tab belongs to the menus and is refused, but the button goes on listening: K is taken
        // next without another press on the button.
        Key(Rowfall.Platform.Key.Tab);
        Assert.Contains("choose another key", Note);
        Key(Rowfall.Platform.Key.K);
        Assert.Equal(Rowfall.Platform.Key.K, Engine.Keys[PlayAction.Pause]);
        Assert.Equal("K", KeyButton(PlayAction.Pause).Label);
        // The new key must be in the file straight away, not only once the game closes.
        Assert.Contains("\"keys.pause\": \"K\"", File.ReadAllText(Path.Combine(_game.Dir.Path, Settings.FileName)));

        // The speed's key for bonus 1: the two swap, both buttons and the note say so.
        ScreenPresses.PressMiddle(Engine, ControlsUi.KeyButtonName(PlayAction.Bonus1));
        Key(Rowfall.Platform.Key.X);
        Assert.Equal("X", KeyButton(PlayAction.Bonus1).Label);
        Assert.Equal("1", KeyButton(PlayAction.Speed).Label);
        Assert.Equal("X now fires Extra shooter; Game speed moved to 1", Note);

        // Reset undoes both changes made above: pause goes from K to P, and the swapped pair
        // returns to 1 and X.
        ScreenPresses.PressMiddle(Engine, ControlsUi.ResetButtonName);
        Assert.Equal("P", KeyButton(PlayAction.Pause).Label);
        Assert.Equal("X", KeyButton(PlayAction.Speed).Label);
        Assert.Equal(Rowfall.Platform.Key.D1, Engine.Keys[PlayAction.Bonus1]);
    }

    // Rebinding one action to a key: what the note says afterwards (empty when nothing else moved).
    [Theory]
    [InlineData(PlayAction.Pause, Rowfall.Platform.Key.D3, "3 now pauses; Freeze moved to P")]
    [InlineData(PlayAction.Speed, Rowfall.Platform.Key.P, "P now changes the game speed; Pause moved to X")]
    [InlineData(PlayAction.Bonus5, Rowfall.Platform.Key.D4, "4 now fires Laser; Ball damage moved to 5")]
    [InlineData(PlayAction.Bonus2, Rowfall.Platform.Key.K, "")]
    [InlineData(PlayAction.Bonus2, Rowfall.Platform.Key.D2, "")]
    public void A_rebinding_that_moves_another_action_says_which_and_where(PlayAction action, Key key, string note)
    {
        // Each case starts from the defaults. Pause on 3 takes the key from Freeze, which gets the
        // P that pause gave up. K is free and 2 is already the key of bonus 2, so those two move
        // nothing and leave the note empty.
        ScreenPresses.PressMiddle(Engine, ControlsUi.KeyButtonName(action));
        Key(key);
        Assert.Equal(key, Engine.Keys[action]);
        // The note is compared in full, so a message about a move that did not happen fails too.
        Assert.Equal(note, Note);
        // What the note says moved did move.
        foreach (var other in KeyBindings.Actions)
            if (other != action && note.Contains(KeyBindings.Label(other) + " moved to ", StringComparison.Ordinal))
                Assert.EndsWith(KeyNames.Label(Engine.Keys[other]), note);
    }

    [Fact]
    public void With_the_keyboard_alone_a_key_is_rebound_and_the_screen_closed()
    {
        // Tab to the pause key's button (the first control in reading order), Enter, then the new key.
        Key(Rowfall.Platform.Key.Tab);
        // Same, not Equal: the focus has to be on this very button, or the Enter below would press
        // another control.
        Assert.Same(KeyButton(PlayAction.Pause), Engine.Ui.Focus.Current);
        Key(Rowfall.Platform.Key.Enter);
        // The Enter that pressed the button is not taken for the new key.
        Assert.Equal(ControlsScreen.Listening, KeyButton(PlayAction.Pause).Label);
        Assert.Equal("Escape keeps the old key", Note);
        Key(Rowfall.Platform.Key.M);
        Assert.Equal(Rowfall.Platform.Key.M, Engine.Keys[PlayAction.Pause]);
        // With no button listening, Escape closes the screen; while one listens it only keeps the
        // old key.
        Key(Rowfall.Platform.Key.Escape);
        Assert.False(_game.Find(ControlsUi.Name).ActiveInHierarchy);
    }

    [Fact]
    public void The_screen_names_the_gamepad_in_use()
    {
        var pad = _game.Find("Pad").GetComponent<UiText>()!;
        // Without a pad the line shows the fixed text. Setting a pad with a name changes it, and a
        // null name brings the fixed text back.
        Assert.Equal(ControlsScreen.NoPad, pad.Text);
        Engine.Input.SetPad(new PadSample(PadButtons.None, Vector2.Zero), "Xbox Wireless Controller");
        Assert.Equal("Gamepad in use: Xbox Wireless Controller", pad.Text);
        Engine.Input.SetPad(default, null);
        Assert.Equal(ControlsScreen.NoPad, pad.Text);
    }

    [Fact]
    public void The_text_size_slider_stays_in_view_while_the_arrow_keys_grow_and_shrink_the_screen()
    {
        var slider = (UiSlider)ScreenPresses.Shown(Engine, ControlsUi.TextSizeName);
        var screen = _game.Find(ControlsUi.Name).GetComponent<UiPanel>()!;
        // The focus is set once and must survive each step, as the arrow keys act on the focused
        // control.
        Engine.Ui.Focus.Set(slider);
        var seen = new List<int>();
        bool grew = false;
        // Ten steps of 10 % lead from 100 up to 200, and ten more lead back to 100.
        foreach (var (key, steps) in new[] { (Rowfall.Platform.Key.Right, 10), (Rowfall.Platform.Key.Left, 10) })
        {
            for (int i = 0; i < steps; i++)
            {
                Key(key);
                seen.Add(Engine.Display.UiScale);
                // Remembers whether the screen ever overflowed. If it always fitted the window,
                // the check that the slider is in view would prove nothing.
                grew |= screen.Overflow > 0f;
                var (_, y, _, h) = screen.Rect;
                var (_, sy, _, sh) = slider.Rect;
                // The whole height of the slider must lie within the screen's, not just a part of
                // it.
                Assert.True(sy >= y && sy + sh <= y + h,
                    $"at {Engine.Display.UiScale} % the slider ({sy}..{sy + sh}) is out of the screen ({y}..{y + h})");
                Assert.Same(slider, Engine.Ui.Focus.Current);
            }
        }
        Assert.True(grew, "the screen never grew taller than the window");
        // Each value is noted after its key, so the list starts at 110, holds 200 once at the turn
        // and ends at 100.
        Assert.Equal([110, 120, 130, 140, 150, 160, 170, 180, 190, 200, 190, 180, 170, 160, 150, 140, 130, 120, 110, 100], seen);
    }
}
