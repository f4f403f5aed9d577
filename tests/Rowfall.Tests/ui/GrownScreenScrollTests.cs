using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.Menus;

namespace Rowfall.Tests.Ui;

/// <summary>
/// The settings screen at the largest UI scale is taller than the window: it scrolls by the wheel, by a drag between
/// its controls and by a drag that begins on a button (which then does not click), never past its ends; at 100 % it
/// fits and nothing scrolls.
/// </summary>
public sealed class GrownScreenScrollTests : IDisposable
{
    private readonly GameOnDisk _game = new(seed: 5);
    private Engine Engine => _game.Engine;

    public GrownScreenScrollTests() => _game.EnterMenu();

    public void Dispose() => _game.Dispose();

    private UiPanel Settings => Engine.FindByName(MainMenuScene.SettingsName)!.GetComponent<UiPanel>()!;

    public static TheoryData<string, float, int> Gestures => new()
    {
        // gesture, how far the content moves up (canvas units), clicks of the button pressed
        { "wheel three notches down", 3 * UiPanel.WheelStep, 0 },
        { "drag up between the controls", 200f, 0 },
        { "drag up from a button", 200f, 0 },
        { "drag down from the top", 0f, 0 },
        { "press a button without moving", 0f, 1 },
        { "wheel far past the end", -1f, 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_grown_screen_taller_than_the_window_scrolls_by_wheel_and_drag(string gesture, float moved, int clicks)
    {
        Engine.Display.UiScale = 200;
        ScreenPresses.PressMiddle(Engine, "Settings Button");
        var screen = Settings;
        Assert.True(screen.Overflow > 300f, $"the settings screen overflows by {screen.Overflow}");
        var button = (UiButton)ScreenPresses.Shown(Engine, "CloudLoadButton");
        int clicked = 0;
        button.OnClick = () => clicked++;
        var onButton = button.CanvasCenter;
        // Between the controls: right of the title, under the Cloud button.
        var between = new Vector2(UiElement.CanvasWidth - 20f, button.Rect.Y - 30f);
        Assert.Same(screen, Engine.Ui.HitTest(between));

        void Drag(Vector2 from, float up)
        {
            Engine.Ui.Press(from);
            for (int i = 1; i <= 10; i++)
                Engine.Ui.Drag(from + new Vector2(0f, up * i / 10f));
            Engine.Ui.Release(from + new Vector2(0f, up));
        }
        switch (gesture)
        {
            case "wheel three notches down": Engine.Ui.Wheel(between, -3f); break;
            case "drag up between the controls": Drag(between, 200f); break;
            case "drag up from a button": Drag(onButton, 200f); break;
            case "drag down from the top": Drag(between, -200f); break;
            case "press a button without moving": Drag(onButton, 0f); break;
            case "wheel far past the end": Engine.Ui.Wheel(between, -100f); break;
        }

        Assert.Equal(moved < 0f ? screen.Overflow : moved, screen.ScreenOffset, 2);
        Assert.Equal(clicks, clicked);
        // Children move with the content.
        Assert.Equal(onButton.Y + screen.ScreenOffset, button.CanvasCenter.Y, 2);

        Engine.Display.UiScale = 100;
        Assert.Equal(0f, screen.Overflow);
        Assert.Equal(0f, screen.ScreenOffset);
    }

    [Fact]
    public void The_grown_main_menu_opens_with_the_ways_to_play_in_view_and_scrolls_back_to_its_top()
    {
        var menu = Engine.FindByName(MainMenuScene.MenuName)!.GetComponent<UiPanel>()!;
        string[] play = ["PlayEndlessMode", MainMenuScene.DailyButtonName, MainMenuScene.BattleButtonName];
        void AssertPlayInView(string when)
        {
            Assert.True(menu.ScreenOffset > 0f, $"{when}: the menu opens at its top");
            foreach (var name in play)
            {
                var button = (UiButton)ScreenPresses.Shown(Engine, name);
                var (_, y, _, h) = button.Rect;
                Assert.True(y >= 0f && y + h <= UiElement.CanvasHeight, $"{when}: {name} at y {y:F0} to {y + h:F0}, out of view");
                Assert.Same(button, Engine.Ui.HitTest(button.CanvasCenter));
            }
        }
        Engine.Display.UiScale = 200;
        Assert.True(menu.Overflow > UiElement.CanvasHeight / 2f, $"the menu overflows by {menu.Overflow}");
        AssertPlayInView("first laid at 200 %");

        // The player scrolls up to the title and the buttons above it; the menu stays there while it is shown.
        Engine.Ui.Wheel(new(UiElement.CanvasWidth / 2f, UiElement.CanvasHeight / 2f), 100f);
        Assert.Equal(0f, menu.ScreenOffset);
        Assert.Same(ScreenPresses.Shown(Engine, "Settings Button"), Engine.Ui.HitTest(ScreenPresses.Shown(Engine, "Settings Button").CanvasCenter));
        Engine.Step(1f / 60f);
        Assert.Equal(0f, menu.ScreenOffset);

        // Opened again (back from a run or a screen that replaced it), it shows the ways to play again.
        menu.GameObject.SetActive(false);
        menu.GameObject.SetActive(true);
        AssertPlayInView("opened again");

        Engine.Display.UiScale = 100;
        Assert.Equal(0f, menu.ScreenOffset);
    }
}
