using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.Menus;

namespace Rowfall.Tests.Ui;

/// <summary>
/// Every control of every screen, pressed in the middle of its face through the same hit test the window uses:
/// its operation must run. Screens are reached by pressing real buttons, as a player does.
/// </summary>
public sealed class CentrePressTests : IDisposable
{
    private readonly GameOnDisk _game = new(seed: 5);
    private readonly Engine _engine;

    public CentrePressTests()
    {
        _engine = _game.Engine;
        // xUnit builds a new instance for each case, so every row starts from its own game
        // standing at the main menu.
        _game.EnterMenu();
    }

    private DataManager Data => _game.Data;

    private void Frames(int n) => _game.Frames(n);

    private void Press(string name) => ScreenPresses.PressMiddle(_engine, name);

    private void ReloadMenu(Action<DataManager> change) => _game.ReloadMenu(change);

    /// <summary>Brings the game to a screen by pressing what a player presses.</summary>
    private void Open(string screen) => OpenScreen(_game, screen);

    /// <summary>Brings a game to a screen by pressing what a player presses (the keyboard and gamepad sweep reaches
    /// its screens so too).</summary>
    internal static void OpenScreen(GameOnDisk game, string screen)
    {
        var engine = game.Engine;
        void Press(string name) => ScreenPresses.PressMiddle(engine, name);
        void Frames(int n) => game.Frames(n);
        void ReloadMenu(Action<DataManager> change) => game.ReloadMenu(change);
        void Open(string s) => OpenScreen(game, s);
        switch (screen)
        {
            case "menu":
                break;
            case "shop":
                ReloadMenu(d => d.Coins = 9000);
                Press("GoToShop");
                break;
            case "settings":
                Press("Settings Button");
                break;
            case "cloud":
                Press("Settings Button");
                Press("CloudLoadButton");
                Frames(2);
                break;
            case "achievements":
                Press("Achievements Button");
                break;
            case "highscores":
                Press("Highscores Button");
                Frames(2);
                break;
            case "new high score":
                ReloadMenu(d => { d.highScore = 40; d.newHighScore = true; });
                break;
            case "nickname form":
                ReloadMenu(d => { d.nickname = ""; d.showNicknameForm = true; });
                break;
            case "advert":
                for (int i = 0; i < 600 && !MainMenu.instance!.rewardButton.GetComponent<UiButton>()!.Interactable; i++)
                    Frames(1);
                Press("rewardButton");
                Frames(1);
                break;
            case "field":
                Press("PlayEndlessMode");
                Frames(10);
                break;
            case "pause menu":
                Press("PlayEndlessMode");
                Frames(10);
                Press("Pause");
                break;
            case "controls":
                Press("Settings Button");
                Press(MainMenuScene.ControlsButtonName);
                break;
            case "backups":
                Press("Settings Button");
                Press("Progress Button");
                Frames(1);
                break;
            case "statistics":
                Press("Settings Button");
                Press("Statistics Button");
                Frames(1);
                break;
            case "watch":
                Press(Rowfall.Scenes.WatchUi.ButtonName);
                Frames(1);
                break;
            case "credits":
                Press("Settings Button");
                Press("Credits Button");
                break;
            case "battle difficulty":
                Press(MainMenuScene.BattleButtonName);
                break;
            case "battle field":
                Press(MainMenuScene.BattleButtonName);
                Press(BattleUi.StartButtonName);
                Frames(10);
                break;
            case "battle pause menu":
                Open("battle field");
                Press("Pause");
                break;
            case "battle result":
                Open("battle field");
                game.EndBattleThroughTheHold();
                Frames(2);
                break;
            default:
                throw new ArgumentException(screen);
        }
    }

    public static TheoryData<string, string[]> Screens => new()
    {
        { "menu", ["Buy", "PlayEndlessMode", "GoToShop", "Quit", "Settings Button", "Highscores Button", "Achievements Button"] },
        { "shop", ["Back", "Buy"] },
        { "settings", ["Close", "muteMusicToggle", "muteSoundToggle", "FingerTrackingToggle", "volumeMusicSlider", "CloudLoadButton"] },
        { "cloud", ["CloudCloseButton"] },
        { "achievements", ["Close"] },
        { "highscores", ["BackButton"] },
        { "new high score", ["OK"] },
        { "nickname form", ["SubmitNicknameButton", "DontShowAgainToggle", "NoRegisterButton", "NicknameField"] },
        { "advert", ["AdClose"] },
        { "field", ["Pause"] },
        { "credits", ["CreditsClose"] },
        { "controls", ["Controls Close", ControlsUi.ResetButtonName, ControlsUi.KeyButtonName(PlayAction.Pause), ControlsUi.KeyButtonName(PlayAction.Speed)] },
        { "battle difficulty", ["EasyToggle", "MediumToggle", "HardToggle", BattleUi.StartButtonName, BattleUi.BackButtonName] },
        { "battle field", ["Pause"] },
        { "battle pause menu", ["ContinueGame", "BactToMainMenu", "QuitApp", MenuInGameScene.PauseFingerTrackingName, "Speed1x", "Speed2x", "Speed3x"] },
        { "battle result", [BattleScene.ResultButtonName] },
        { "pause menu", ["muteMusicToggle", "muteSoundToggle", "ContinueGame", "BactToMainMenu", "QuitApp", MenuInGameScene.PauseFingerTrackingName, "Speed1x", "Speed2x", "Speed3x"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Pressing_the_middle_of_every_control_runs_its_operation(string screen, string[] expected)
    {
        Open(screen);
        // The list is taken once, before the first press, so the loop below depends on the screen
        // staying as it is.
        var controls = ScreenPresses.TopScreenControls(_engine);
        Assert.NotEmpty(controls);
        foreach (var name in expected)
            Assert.Contains(controls, c => c.GameObject.Name == name);

        // Each control's operation is swapped for a recorder first, so pressing one does not leave the screen.
        var failures = new List<string>();
        foreach (var c in controls)
        {
            var (owned, ran) = ScreenPresses.PressCounting(_engine, c);
            // An input field has no operation to count, so taking the focus is its proof.
            // PressCounting first puts a slider at its maximum, so a press in the middle must
            // report one change and land halfway: with a range of 0 to 1 it goes from 1 to 0.5.
            // Anything else must run exactly once, neither skipped nor doubled.
            bool ok = owned && c switch
            {
                UiInputField f => ReferenceEquals(_engine.Ui.Focused, f),
                UiSlider s => ran == 1 && Math.Abs(s.Value - (s.Min + s.Max) / 2) < 0.01f,
                _ => ran == 1,
            };
            // Failures are gathered instead of asserted one by one, so a single run names each
            // control that failed and what the hit test found at its centre.
            if (!ok)
                failures.Add($"{c.GameObject.Parent?.Name}/{c.GameObject.Name} ({c.GetType().Name}): hit {_engine.Ui.HitTest(c.CanvasCenter)?.GameObject.Name ?? "nothing"}");
        }
        Assert.Empty(failures);
    }

    public static TheoryData<int> UpgradeRows => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(UpgradeRows))]
    public void The_middle_of_a_buy_button_buys_the_upgrade(int row)
    {
        ReloadMenu(d => d.Coins = 5000);
        var menu = MainMenu.instance!;
        // The order must match the cases in Level below: row 2, for example, presses
        // numberOfBallsButton and reads levelOfBallsNumber.
        var buttons = new[] { menu.ballSpeedButton, menu.shootingSpeedButton, menu.numberOfBallsButton, menu.ballDamageButton, menu.BonusTimeButton };
        // A local function, so that the level is read afresh from the data before and after the
        // press.
        int Level() => row switch
        {
            0 => Data.levelOfBallSpeed,
            1 => Data.levelOfShootingSpeed,
            2 => Data.levelOfBallsNumber,
            3 => Data.levelOfBallDamage,
            _ => Data.levelOfBonusTime,
        };
        int before = Level();
        long coins = Data.Coins;
        var centre = buttons[row].GetComponent<UiButton>()!.CanvasCenter;

        _engine.Ui.Press(centre);
        _engine.Ui.Release(centre);

        Assert.Equal(before + 1, Level());
        // Only a drop in coins is checked, so a change of upgrade prices does not break the test.
        Assert.True(Data.Coins < coins);
    }

    [Fact]
    public void The_middle_of_a_shop_offer_buys_it()
    {
        ReloadMenu(d => d.Coins = 9000);
        Open("shop");
        var offers = _engine.FindComponent<ShopOffers>()!;

        // Both offers are bought in one visit, so the final balance proves that each was charged
        // once.
        foreach (var button in new[] { offers.removeAdsButton, offers.randomBricksButton })
        {
            _engine.Ui.Press(button.CanvasCenter);
            _engine.Ui.Release(button.CanvasCenter);
        }

        Assert.True(Data.no_ads);
        Assert.True(Data.randomBricks);
        Assert.Equal(2000, Data.Coins);
    }

    public void Dispose() => _game.Dispose();
}
