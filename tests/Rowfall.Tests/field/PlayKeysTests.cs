/*
 * Feeds key presses and pad samples into the engine's input model and checks what the aim, the
 * bonus bar, the pause menu and the speed do with them. Input only takes effect when a frame is
 * stepped, so tests set it first and then run frames. Run supplies a started bonus game and Hold
 * plays a key held for a given time at a given frame rate. The last test needs no frames, as it
 * listens to the input model's own event.
 */
using Microsoft.Xna.Framework;
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Field;

/// <summary>Playing without the pointer: arrow keys and the gamepad aim, the play keys and pad buttons fire the
/// bonuses, pause and change the speed.</summary>
public sealed class PlayKeysTests
{
    /// <summary>
    /// Asks for the bonus game because it fills the bonus bar, which the slot test needs. The
    /// caller disposes the run.
    /// </summary>
    private static FieldRun Run()
    {
        var run = new FieldRun(bonusGame: true);
        run.Data.NumberOfBalls = 0;
        run.Run(1);
        return run;
    }

    /// <summary>Holds a key for <paramref name="seconds"/> at <paramref name="rate"/> frames a second.</summary>
    private static void Hold(FieldRun run, Key key, double seconds, int rate, bool shift = false)
    {
        var input = run.Engine.Input;
        // Shift goes down before the key, so that the first tick of the turn is already a fine
        // one.
        if (shift)
            input.PressKey(Key.LeftShift);
        input.PressKey(key);
        // Rounded to whole frames: half a second is 30 frames at 60 Hz and 120 at 240 Hz, but 37.5
        // at 75 Hz, which becomes 38. That is about 30.4 ticks of a sixtieth, still 30 whole ones.
        int frames = (int)Math.Round(seconds * rate);
        for (int i = 0; i < frames; i++)
            run.Engine.Step(1f / rate);
        input.ReleaseKey(key);
        input.ReleaseKey(Key.LeftShift);
        // One more frame with the keys up, so that a following hold starts from a released state.
        run.Engine.Step(1f / rate);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(144)]
    [InlineData(240)]
    public void Arrow_keys_turn_the_aim_by_the_time_held_at_any_frame_rate_and_shift_turns_finely(int rate)
    {
        using var run = Run();
        var shooter = run.Shooter;

        Hold(run, Key.Left, 0.5, rate);
        // The aim starts at 90 degrees and left increases it. Half a second at 60 ticks a second
        // is 30 ticks, whatever the frame rate; the full second to the right below takes off 60
        // fine ticks.
        Assert.Equal(90f + 30 * PlayAim.DegreesPerTick, shooter.degree, 3);
        Hold(run, Key.Right, 1.0, rate, shift: true);
        Assert.Equal(90f + 30 * PlayAim.DegreesPerTick - 60 * PlayAim.FineDegreesPerTick, shooter.degree, 3);

        // The target sits on the aim ellipse at the angle.
        float a = shooter.degree * 0.017453292f;
        // Beyond 90 degrees the cosine is negative, so an aim turned left puts the target left of
        // the middle.
        Assert.Equal(MathF.Cos(a) * shooter.rightEdge, shooter.target!.Transform.Position.X, 4);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_still_turns_and_the_aim_keys_do_nothing_while_paused()
    {
        using var run = Run();
        var input = run.Engine.Input;
        // Pressed and released before any frame runs, then stepped by a quarter of a tick's
        // length. The tap must still count as one full tick.
        input.PressKey(Key.Right);
        input.ReleaseKey(Key.Right);
        run.Engine.Step(1f / 240f);
        Assert.Equal(90f - PlayAim.DegreesPerTick, run.Shooter.degree, 3);

        MenuInGame.instance!.OpenPauseMenu();
        run.Run(1);
        Hold(run, Key.Left, 0.5, 60);
        Assert.Equal(90f - PlayAim.DegreesPerTick, run.Shooter.degree, 3);
    }

    /// <summary>
    /// The angle is that of the stick's direction, kept between 2 and 178 degrees. Straight right
    /// is 0 and becomes 2; (-1, -0.2) points about 11 degrees below the left and becomes 178.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 2f)] // right: the end of the range
    [InlineData(0f, 1f, 90f)]
    [InlineData(-0.7071f, 0.7071f, 135f)]
    [InlineData(-1f, -0.2f, 178f)] // below the middle, left: the nearer end
    public void The_stick_sets_the_aim_angle_directly(float x, float y, float degrees)
    {
        using var run = Run();
        run.Engine.Input.SetPad(new PadSample(PadButtons.None, new Vector2(x, y)), "Test pad");
        run.Run(1);
        Assert.Equal(degrees, run.Shooter.degree, 2);

        // Let go (inside the dead zone): the angle stays.
        run.Engine.Input.SetPad(new PadSample(PadButtons.None, new Vector2(0.1f, 0.1f)), "Test pad");
        // Taken as a direction, (0.1, 0.1) would be 45 degrees, which no row expects, so a stick
        // that was not ignored would show.
        run.Run(2);
        Assert.Equal(degrees, run.Shooter.degree, 2);
    }

    public static TheoryData<int> Slots => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Number_keys_and_pad_buttons_fire_the_bonus_of_their_slot(int slot)
    {
        // Indexed by slot, so the order of the buttons is the thing under test.
        PadButtons[] pad = [PadButtons.A, PadButtons.X, PadButtons.Y, PadButtons.LeftShoulder, PadButtons.RightShoulder];
        // A fresh run for each device, as firing a bonus changes the state that the second press
        // would meet.
        foreach (bool byPad in new[] { false, true })
        {
            using var run = Run();
            var button = BonusMenu.instance!.Slot(slot)!;
            Assert.True(button.CanOperate, "the bonus game fills the bar");
            int clicks = 0;
            var fire = button.OnClick;
            // Wraps the button's own handler instead of replacing it, so the bonus still fires
            // while the clicks are counted.
            button.OnClick = () => { clicks++; fire?.Invoke(); };
            if (byPad)
            {
                run.Engine.Input.SetPad(new PadSample(pad[slot], Vector2.Zero), "Test pad");
                // The pad button stays down for three frames and must still give one click, not
                // one a frame.
                run.Run(3);
            }
            else
            {
                // Slot 0 is D1 and each further slot is the next key in the enum, so slot 4 lies
                // four places on. The key is already up again when the frame runs.
                run.Engine.Input.PressKey(Key.D1 + slot);
                run.Engine.Input.ReleaseKey(Key.D1 + slot);
                run.Run(1);
            }
            Assert.Equal(1, clicks);
        }
    }

    [Fact]
    public void P_and_the_pad_start_button_pause_and_resume_and_b_goes_back()
    {
        using var run = Run();
        var menu = MenuInGame.instance!;
        var input = run.Engine.Input;

        input.PressKey(Key.P);
        run.Run(1);
        Assert.True(menu.IsPaused);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        // A key still held does not count as a new press, so it is let go before the second one.
        input.ReleaseKey(Key.P);
        input.PressKey(Key.P);
        run.Run(1);
        Assert.False(menu.IsPaused);

        input.SetPad(new PadSample(PadButtons.Start, Vector2.Zero), "Test pad");
        run.Run(1);
        Assert.True(menu.IsPaused);
        // Each sample replaces the whole pad state, so this one lets Start go and presses B in the
        // same frame.
        input.SetPad(new PadSample(PadButtons.B, Vector2.Zero), "Test pad");
        run.Run(1);
        Assert.False(menu.IsPaused);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_rebound_key_fires_and_the_old_key_no_longer_does()
    {
        using var run = Run();
        Assert.True(run.Engine.Keys.Bind(PlayAction.Pause, Key.K));
        run.Engine.Input.PressKey(Key.P);
        run.Run(1);
        Assert.False(MenuInGame.instance!.IsPaused);
        // P is still held down here, and K must work all the same.
        run.Engine.Input.PressKey(Key.K);
        run.Run(1);
        Assert.True(MenuInGame.instance!.IsPaused);
    }

    [Fact]
    public void The_pause_menus_finger_tracking_toggle_switches_the_running_shooter_and_the_setting()
    {
        using var run = Run();
        Assert.False(run.Shooter.IsFingerTracking);
        MenuInGame.instance!.OpenPauseMenu();
        run.Run(1);
        var toggle = (UiToggle)ScreenPresses.Shown(run.Engine, MenuInGameScene.PauseFingerTrackingName);
        Assert.False(toggle.IsOn);

        ScreenPresses.PressMiddle(run.Engine, MenuInGameScene.PauseFingerTrackingName);
        // The toggle has to reach both the shooter in play and the stored data; either alone would
        // leave the running game and the setting at odds.
        Assert.True(run.Shooter.IsFingerTracking);
        Assert.True(run.Data.IsFingerTracking);

        ScreenPresses.PressMiddle(run.Engine, MenuInGameScene.SpeedButtonName(3));
        Assert.Equal(3, run.Engine.Time.Speed);
        var three = (UiButton)ScreenPresses.Shown(run.Engine, MenuInGameScene.SpeedButtonName(3));
        var one = (UiButton)ScreenPresses.Shown(run.Engine, MenuInGameScene.SpeedButtonName(1));
        Assert.NotEqual(one.Color, three.Color);
        // Told apart without colour too: only the chosen speed carries the mark.
        Assert.Equal(PauseOptions.ChosenMark + "3\u00d7", three.Label);
        Assert.Equal("1\u00d7", one.Label);
    }

    [Fact]
    public void The_input_model_reports_which_pad_is_in_use_and_when_it_goes()
    {
        using var run = Run();
        var input = run.Engine.Input;
        var seen = new List<string?>();
        input.PadChanged += seen.Add;
        input.SetPad(new PadSample(PadButtons.None, Vector2.Zero), "Pad one");
        input.SetPad(new PadSample(PadButtons.None, Vector2.Zero), "Pad one");
        // A default sample means that no pad is there, even with a name passed along, and is
        // reported as null. A sample built with no buttons pressed is a connected pad at rest.
        input.SetPad(default, "Pad one");
        input.SetPad(new PadSample(PadButtons.None, Vector2.Zero), "Pad two");
        // Four calls give three reports, because the repeated "Pad one" changes nothing.
        Assert.Equal(["Pad one", null, "Pad two"], seen);
        Assert.Equal("Pad two", input.PadName);
    }
}
