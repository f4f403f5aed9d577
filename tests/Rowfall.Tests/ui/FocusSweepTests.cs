using Microsoft.Xna.Framework;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Tests.Menus;

namespace Rowfall.Tests.Ui;

/// <summary>
/// Every screen walked with the keyboard alone and with a gamepad alone, through the input model: the focus visits
/// every control of the screen on top in reading order and pressing each runs its operation (the sweep of the
/// centre-press test, without the pointer). The field in play keeps its keys for aiming and the bonuses, so its
/// screens are left to the play-key tests.
/// </summary>
public sealed class FocusSweepTests : IDisposable
{
    private readonly GameOnDisk _game = new(seed: 5);
    private Engine Engine => _game.Engine;

    public FocusSweepTests() => _game.EnterMenu();

    public void Dispose() => _game.Dispose();

    public static TheoryData<string, bool, int> Sweeps()
    {
        var data = new TheoryData<string, bool, int>();
        foreach (var row in CentrePressTests.Screens)
        {
            var screen = (string)row[0];
            if (screen is "field" or "battle field")
                continue;
            data.Add(screen, false, 100);
            data.Add(screen, true, 100);
            // At the largest UI scale a screen taller than the window scrolls to the focused control.
            data.Add(screen, false, 200);
            data.Add(screen, true, 200);
        }
        return data;
    }

    private void Key(Rowfall.Platform.Key key)
    {
        Engine.Input.PressKey(key);
        Engine.Input.ReleaseKey(key);
        Engine.Step(GameOnDisk.Dt);
    }

    private void Pad(PadButtons button)
    {
        Engine.Input.SetPad(new PadSample(button, Vector2.Zero), "Test pad");
        Engine.Step(GameOnDisk.Dt);
        Engine.Input.SetPad(new PadSample(PadButtons.None, Vector2.Zero), "Test pad");
        Engine.Step(GameOnDisk.Dt);
    }

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void The_keyboard_or_the_pad_alone_reaches_and_presses_every_control_in_reading_order(string screen, bool pad, int uiScale)
    {
        Engine.Display.UiScale = uiScale;
        CentrePressTests.OpenScreen(_game, screen);
        var controls = ScreenPresses.TopScreenControls(Engine);
        Assert.NotEmpty(controls);
        Assert.True(Engine.Ui.Focus.Active, "a screen's keys move the focus");

        // Operations swapped for counters, so pressing one does not leave the screen.
        var ran = new Dictionary<UiSelectable, int>();
        foreach (var c in controls)
        {
            ran[c] = 0;
            switch (c)
            {
                case UiButton b: b.OnClick = () => ran[b]++; break;
                case UiToggle t: t.OnValueChanged = _ => ran[t]++; break;
                case UiSlider s: s.SetValueWithoutNotify(s.Min); s.OnValueChanged = _ => ran[s]++; break;
            }
        }

        void Next()
        {
            if (pad)
                Pad(PadButtons.DPadDown);
            else
                Key(Rowfall.Platform.Key.Tab);
        }
        void PressFocused(UiSelectable c)
        {
            if (c is UiSlider)
            {
                if (pad)
                    Pad(PadButtons.DPadRight);
                else
                    Key(Rowfall.Platform.Key.Right);
            }
            else if (pad)
                Pad(PadButtons.A);
            else
                Key(Rowfall.Platform.Key.Enter);
        }

        var visited = new List<UiSelectable>();
        for (int i = 0; i < controls.Count; i++)
        {
            Next();
            var current = Engine.Ui.Focus.Current;
            Assert.NotNull(current);
            Assert.True(Engine.Ui.Focus.Visible);
            visited.Add(current!);
            var (_, y, _, h) = current!.Rect;
            Assert.True(y >= -0.5f && y + h <= UiElement.CanvasHeight + 0.5f, $"{current.GameObject.Name} focused out of view: y {y:F0} to {y + h:F0}");
            PressFocused(current!);
            Assert.Same(current, Engine.Ui.Focus.Current);
        }
        // Once round, the focus comes back to the first.
        Next();
        Assert.Same(visited[0], Engine.Ui.Focus.Current);

        Assert.Equal(controls.Count, visited.Distinct().Count());
        var failures = controls.Where(c => c is UiInputField ? !ReferenceEquals(Engine.Ui.Focused, c) && ran[c] != 0 : ran[c] != 1)
            .Select(c => $"{c.GameObject.Name} ran {ran[c]}").ToList();
        Assert.Empty(failures);
        for (int i = 1; i < visited.Count; i++)
        {
            var (a, b) = (visited[i - 1], visited[i]);
            bool sameRow = a.CanvasCenter.Y - b.CanvasCenter.Y < a.Rect.H * 0.5f;
            Assert.True(sameRow ? b.CanvasCenter.X > a.CanvasCenter.X : b.CanvasCenter.Y < a.CanvasCenter.Y,
                $"{b.GameObject.Name} after {a.GameObject.Name} is not reading order");
        }
    }

    [Fact]
    public void The_focus_never_rests_on_a_dimmed_or_covered_control_and_follows_the_screen_on_top()
    {
        Key(Rowfall.Platform.Key.Tab);
        var menuControl = Engine.Ui.Focus.Current!;
        Assert.NotNull(menuControl);
        // Dim it: the focus moves to the first control that can take it.
        menuControl.Interactable = false;
        Engine.Step(GameOnDisk.Dt);
        Assert.NotSame(menuControl, Engine.Ui.Focus.Current);
        Assert.True(Engine.Ui.Focus.Current!.CanOperate);
        menuControl.Interactable = true;

        // A screen opened over the menu takes the focus; its way back with Escape returns it to the menu.
        ScreenPresses.PressMiddle(Engine, "Settings Button");
        Key(Rowfall.Platform.Key.Tab);
        var settings = ScreenPresses.TopScreenControls(Engine);
        Assert.Contains(Engine.Ui.Focus.Current!, settings);
        Key(Rowfall.Platform.Key.Escape);
        Engine.Step(GameOnDisk.Dt);
        Assert.DoesNotContain(Engine.Ui.Focus.Current!, settings);
        Assert.True(Engine.Ui.Focus.CanFocus(Engine.Ui.Focus.Current!));
    }

    [Fact]
    public void A_focused_slider_moves_by_steps_with_left_and_right_and_a_pointer_press_hides_the_ring()
    {
        ScreenPresses.PressMiddle(Engine, "Settings Button");
        var slider = (UiSlider)ScreenPresses.Shown(Engine, "volumeMusicSlider");
        slider.Value = 0.5f;
        Engine.Ui.Focus.Set(slider);
        Key(Rowfall.Platform.Key.Right);
        Key(Rowfall.Platform.Key.Right);
        Assert.Equal(0.6f, slider.Value, 4);
        Key(Rowfall.Platform.Key.Left);
        Assert.Equal(0.55f, slider.Value, 4);
        Assert.Same(slider, Engine.Ui.Focus.Current);
        Assert.True(Engine.Ui.Focus.Visible);

        Engine.Ui.Press(new Vector2(5f, 5f));
        Engine.Ui.Release(new Vector2(5f, 5f));
        Assert.False(Engine.Ui.Focus.Visible);
    }

    [Fact]
    public void In_play_the_arrow_keys_aim_and_the_pause_menu_takes_them_for_the_focus()
    {
        MainMenu.instance!.PlayEndlessMode();
        _game.Frames(3);
        Assert.False(Engine.Ui.Focus.Active);
        Key(Rowfall.Platform.Key.Tab);
        Assert.False(Engine.Ui.Focus.Visible);

        MenuInGame.instance!.OpenPauseMenu();
        Engine.Step(GameOnDisk.Dt);
        Assert.True(Engine.Ui.Focus.Active);
        Key(Rowfall.Platform.Key.Down);
        Assert.NotNull(Engine.Ui.Focus.Current);
    }
}
