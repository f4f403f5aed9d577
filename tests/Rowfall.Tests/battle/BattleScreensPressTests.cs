/*
 * Drives the battle's screens through the same hit test as real presses, so a control that is
 * covered or misplaced makes a test fail. Open walks from the main menu to a named screen, and the
 * ScreenPresses helpers find controls and press their centres. One test tries the controls of each
 * screen in turn, another checks that the result screen blocks what lies beneath, and the last
 * makes a full round trip in which each step relies on the screen the previous one left.
 */
using Rowfall.Battle;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Battle;

/// <summary>
/// The battle's screens pressed as a player presses them: in the middle of each control, through the hit test the
/// window uses, from the main menu's Battle button to the result screen and back.
/// </summary>
public sealed class BattleScreensPressTests : IDisposable
{
    private readonly BattleGame _game = new();

    public void Dispose() => _game.Dispose();

    private Engine Engine => _game.Engine;

    private UiSelectable Shown(string name) => ScreenPresses.Shown(Engine, name);

    private UiSelectable? PressMiddle(string name) => ScreenPresses.PressMiddle(Engine, name);

    /// <summary>
    /// Each screen is reached through the ones before it: the panel opens first, then the battle,
    /// and the pause menu or the result grows out of that battle. An unknown name throws, so a
    /// typing error in the table cannot pass unnoticed.
    /// </summary>
    private void Open(string screen)
    {
        // Seeding a save, even an unchanged one, keeps this from being a first run, which would
        // start a bonus battle.
        _game.Seed(_ => { });
        PressMiddle(MainMenuScene.BattleButtonName);
        _game.Frames(1);
        if (screen == "difficulty panel")
            return;
        PressMiddle(BattleUi.StartButtonName);
        _game.Frames(10);
        switch (screen)
        {
            case "battle":
                break;
            case "pause menu":
                PressMiddle("Pause");
                break;
            case "result":
                _game.EndBattleThroughTheHold();
                break;
            default:
                throw new ArgumentException(screen);
        }
    }

    /// <summary>
    /// Names each screen must offer at least. Further controls are allowed and pressed too, except
    /// on the result screen, where the list must match exactly.
    /// </summary>
    public static TheoryData<string, string[]> Screens => new()
    {
        { "difficulty panel", ["EasyToggle", "MediumToggle", "HardToggle", BattleUi.StartButtonName, BattleUi.BackButtonName] },
        { "battle", ["Pause"] },
        { "pause menu", ["muteMusicToggle", "muteSoundToggle", "ContinueGame", "BactToMainMenu", "QuitApp"] },
        { "result", [BattleScene.ResultButtonName] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheMiddleOfEveryControl_RunsItsOperation(string screen, string[] expected)
    {
        Open(screen);
        var controls = ScreenPresses.TopScreenControls(Engine);
        foreach (var name in expected)
            Assert.Contains(controls, c => c.GameObject.Name == name);
        if (screen == "result")
            Assert.Equal(expected, controls.Select(c => c.GameObject.Name));

        // Each operation is swapped for a recorder, so one press does not leave the screen for the next.
        var failures = new List<string>();
        foreach (var c in controls)
        {
            // The count must be exactly one: 0 means the press landed on something else or on
            // nothing, and 2 that the operation ran twice.
            var (_, ran) = ScreenPresses.PressCounting(Engine, c);
            // Failures are gathered instead of stopping at the first, and each names what the hit
            // test found at that spot.
            if (ran != 1)
                failures.Add($"{c.GameObject.Parent?.Name}/{c.GameObject.Name}: hit {Engine.Ui.HitTest(c.CanvasCenter)?.GameObject.Name ?? "nothing"}");
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void TheResultScreen_CoversTheScoreboardsPauseButton()
    {
        Open("battle");
        // The position is taken while the button is still uncovered; the later press goes to this
        // point, not to the button object.
        var pauseCentre = Shown("Pause").CanvasCenter;
        _game.EndBattleThroughTheHold();

        Engine.Ui.Press(pauseCentre);
        Assert.Null(Engine.Ui.Release(pauseCentre));
        Assert.False(BattleGameMenu.instance!.IsPaused);
        Assert.False(_game.Find(BattleScene.PauseMenuName).ActiveSelf);
    }

    [Fact]
    public void AWholeVisit_PressedInTheMiddleOfEachControl_GoesFromTheMenuThroughTheBattleAndBack()
    {
        _game.Seed(d => d.highScore = 5);
        PressMiddle(MainMenuScene.BattleButtonName);
        _game.Frames(1);
        Assert.True(_game.Find(BattleUi.PanelName).ActiveSelf);

        // The panel covers the menu: the Play button under it starts nothing.
        var playCentre = _game.Control<UiButton>("PlayEndlessMode").CanvasCenter;
        Engine.Ui.Press(playCentre);
        // A null release means no control took the press.
        Assert.Null(Engine.Ui.Release(playCentre));
        _game.Frames(1);
        Assert.Equal(SceneIndex.MainMenu, Engine.Scenes.ActiveSceneIndex);

        // Back closes the panel; Battle opens it again.
        PressMiddle(BattleUi.BackButtonName);
        Assert.False(_game.Find(BattleUi.PanelName).ActiveSelf);
        PressMiddle(MainMenuScene.BattleButtonName);
        _game.Frames(1);

        Assert.IsType<UiToggle>(PressMiddle("HardToggle"));
        Assert.True(_game.Data.IsHardDifficulty);
        Assert.False(_game.Data.IsEasyDifficulty);
        PressMiddle(BattleUi.StartButtonName);
        _game.Frames(10);
        Assert.Equal(SceneIndex.Battle, Engine.Scenes.ActiveSceneIndex);
        // Four balls is the Hard strength at level 1, where Easy gives 1, so the pressed toggle
        // did reach the battle.
        Assert.Equal(4, BattleEnemyManager.instance!.EnemyNumberOfBalls);

        PressMiddle("Pause");
        Assert.Equal(0f, Engine.Time.TimeScale);
        PressMiddle("ContinueGame");
        Assert.Equal(1f, Engine.Time.TimeScale);

        _game.Data.score = 30;
        _game.Data.enemyScore = 10;
        _game.EndBattleThroughTheHold();
        Assert.Equal("Winner", BattleEndScreenManager.instance!.IsWinnerText.Text);
        // The win pays (30 + 10) doubled for Hard, which also beats the seeded record of 5.
        Assert.Equal("Total score:\n80", BattleEndScreenManager.instance!.TotalScore.Text);
        _game.Frames(2);

        Assert.IsType<UiButton>(PressMiddle(BattleScene.ResultButtonName));
        _game.Frames(2);
        Assert.Equal(SceneIndex.MainMenu, Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(80, _game.SavedRecord().highScore);
        Assert.Equal("Congratulation!\n\nNew high score!\n80", MainMenu.instance!.newHighScoreText.Text);
    }
}
