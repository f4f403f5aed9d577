/*
 * Checks that Escape acts as a press on the way back of the topmost screen and leaves the screens
 * under it alone. Open reaches each screen by presses, or by reloading the menu with changed data
 * for the screens that only appear on entry. TopScreen then lists the controls of the uppermost
 * screen before and after the key, and the engine's click event shows whether the way back was
 * really pressed. The key takes effect in the next frame, so a frame is run after each key press.
 */
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Menus;

/// <summary>Escape in the menus goes back one screen, pressing the open screen's own way back.</summary>
public sealed class EscapeBackTests : IDisposable
{
    private readonly GameOnDisk _game = new(seed: 5);
    private readonly Engine _engine;

    public EscapeBackTests()
    {
        _engine = _game.Engine;
        _game.EnterMenu();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Presses at the middle of the named control, so a control has to be reachable on screen and
    /// not merely exist.
    /// </summary>
    private void Press(string name) => ScreenPresses.PressMiddle(_engine, name);

    private void Frames(int n) => _game.Frames(n);

    private void ReloadMenu(Action<DataManager> change) => _game.ReloadMenu(change);

    /// <summary>
    /// Names only the controls of the uppermost screen, so finding an underlying control here
    /// proves that what covered it is gone.
    /// </summary>
    private List<string> TopScreen() => ScreenPresses.TopScreenControls(_engine).Select(c => c.GameObject.Name).ToList();

    /// <summary>Screen opened (by pressing what a player presses), its way back, and a control of the screen that
    /// must be on top after Escape.</summary>
    public static TheoryData<string, string, string> Screens => new()
    {
        { "shop", "Back", "GoToShop" },
        { "settings", "Close", "GoToShop" },
        { "credits", "CreditsClose", "Credits Button" },
        { "cloud", "CloudCloseButton", "CloudLoadButton" },
        { "achievements", "Close", "Achievements Button" },
        { "highscores", "BackButton", "Highscores Button" },
        { "new high score", "OK", "GoToShop" },
        { "nickname form", "NoRegisterButton", "GoToShop" },
        { "battle difficulty", BattleUi.BackButtonName, "GoToShop" },
        { "advert", "AdClose", "GoToShop" },
    };

    /// <summary>
    /// Starts from the plain main menu. Credits and cloud are opened through the settings, so for
    /// them one step back must end in the settings and not in the menu.
    /// </summary>
    private void Open(string screen)
    {
        switch (screen)
        {
            case "shop": Press("GoToShop"); break;
            case "settings": Press("Settings Button"); break;
            case "credits": Press("Settings Button"); Press("Credits Button"); break;
            case "cloud": Press("Settings Button"); Press("CloudLoadButton"); Frames(2); break;
            case "achievements": Press("Achievements Button"); break;
            case "highscores": Press("Highscores Button"); Frames(2); break;
            // The nickname keeps the nickname form from following the congratulation, which would
            // otherwise be on top after Escape.
            case "new high score": ReloadMenu(d => { d.highScore = 40; d.newHighScore = true; d.nickname = "Ann"; }); break;
            // The form needs both an empty nickname and the flag; without either it stays closed.
            case "nickname form": ReloadMenu(d => { d.nickname = ""; d.showNicknameForm = true; }); break;
            case "battle difficulty": Press(MainMenuScene.BattleButtonName); break;
            case "advert":
                // The reward button cannot be pressed until a video is ready, so this waits up to
                // 600 frames, ten seconds at the default step.
                for (int i = 0; i < 600 && !MainMenu.instance!.rewardButton.GetComponent<UiButton>()!.Interactable; i++)
                    Frames(1);
                Press("rewardButton");
                break;
            default: throw new ArgumentException(screen);
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Escape_presses_the_open_screens_way_back(string screen, string back, string underneath)
    {
        Open(screen);
        Frames(1);
        Assert.Contains(back, TopScreen());
        int clicks = 0;
        // Subscribed after Open, so the presses that opened the screen are not counted. Only the
        // expected control adds to the sum.
        _engine.Ui.Clicked += c => clicks += c.GameObject.Name == back ? 1 : 0;

        _engine.Input.PressKey(Key.Escape);
        Frames(1);

        // Exactly one click shows that Escape went through the button itself, and did not close a
        // second screen in the same frame.
        Assert.Equal(1, clicks);
        var top = TopScreen();
        Assert.DoesNotContain(back, top);
        Assert.Contains(underneath, top);
        Assert.Equal(SceneIndex.MainMenu, _engine.Scenes.ActiveSceneIndex);
        Assert.False(_engine.QuitRequested);
    }

    [Fact]
    public void Escape_on_the_menu_itself_does_nothing()
    {
        int clicks = 0;
        // Here a click on any control counts, since Escape must press nothing at all.
        _engine.Ui.Clicked += _ => clicks++;
        var before = TopScreen();

        _engine.Input.PressKey(Key.Escape);
        Frames(1);

        Assert.Equal(0, clicks);
        Assert.Equal(before, TopScreen());
        Assert.False(_engine.QuitRequested);
    }

    [Fact]
    public void A_dialog_without_a_way_back_keeps_escape_from_the_screen_under_it()
    {
        Press("Settings Button");
        Frames(1);
        // A modal dialog over the settings with no way back of its own.
        var dialog = UiFactory.Screen(_engine, "Dialog", null, Rgba.Black, order: 30);
        // The dialog's only button is not a way back, so the search must stop at the dialog and
        // return null although the settings below have a Close button.
        UiFactory.Button(_engine, "Only way on", dialog.GameObject, "On", UiFactory.Center, new(200f, 60f), Rgba.White, 20f);
        Frames(1);

        Assert.Null(EscapeBack.TopBackButton(_engine.Ui));
        _engine.Input.PressKey(Key.Escape);
        Frames(1);
        Assert.True(_engine.FindByName(MainMenuScene.SettingsName)!.ActiveSelf);
    }
}
