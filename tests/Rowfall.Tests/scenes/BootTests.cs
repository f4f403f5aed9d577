/*
 * Boots the game without a window and checks that the start scripts reach their screens by
 * pressing buttons as a player would. Boot only loads the main menu; HeadlessHost.RunStartScript
 * then runs the script, after which the tests read the scene, the objects, the log and the saved
 * data. The later tests feed a StartScript by hand, alternating Feed and Step, to see how it waits
 * and when it gives up.
 */
using Rowfall.Menus;
using Rowfall.Online;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Scenes;

public sealed class BootTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the saves of
    /// another.
    /// </summary>
    private readonly TempDataDir _dir = new();

    /// <summary>
    /// The seed is fixed to make runs repeatable. A test that wants a certain save must write it
    /// first, because booting loads what is in the folder.
    /// </summary>
    private GameSession Boot(string start, bool autoplay = false) =>
        GameSetup.Boot(new LaunchOptions { DataDirectory = _dir.Path, Seed = 5, Start = start, Autoplay = autoplay });

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Boot_LoadsTheMainMenuAndRunsNoFrame()
    {
        // The pause start needs presses and some play, so a boot that already ran its script would
        // show in the scene, the frame count or Done.
        using var session = Boot("pause");
        Assert.Equal(SceneIndex.MainMenu, session.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(0, session.Engine.Time.FrameCount);
        Assert.False(session.Script.Done);
        Assert.NotNull(DataManager.instance);
    }

    [Fact]
    public void EveryStartScreen_HasAScript()
    {
        // Both lists are sorted, so only their content counts. A name added to one and not to the
        // other fails here.
        Assert.Equal(LaunchOptions.StartScreens.Order(), StartScripts.Names.Order());
    }

    /// <summary>
    /// Each row holds the start name, the scene it ends in and the name of an object that must be
    /// active there.
    /// </summary>
    public static TheoryData<string, int, string> Screens => new()
    {
        { "menu", SceneIndex.MainMenu, MainMenuScene.MenuName },
        { "shop", SceneIndex.MainMenu, MainMenuScene.ShopName },
        { "settings", SceneIndex.MainMenu, MainMenuScene.SettingsName },
        { "achievements", SceneIndex.MainMenu, "Achievements" },
        { "highscores", SceneIndex.MainMenu, "HighscoreTable" },
        { "cloud", SceneIndex.MainMenu, "CloudForm" },
        { "endless", SceneIndex.Endless, "Pause" },
        { "pause", SceneIndex.Endless, MenuInGameScene.PauseMenuName },
        { "battle", SceneIndex.Battle, "Scoreboard" },
        { "bonus", SceneIndex.Endless, "Pause" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void StartScript_ReachesTheScreenThroughItsButtons(string start, int scene, string shown)
    {
        using var session = Boot(start);
        int frames = HeadlessHost.RunStartScript(session);

        Assert.True(session.Script.Done);
        Assert.False(session.Script.Failed);
        // Reaching a screen may take at most 60 frames, and zero is allowed for a start that needs
        // none.
        Assert.InRange(frames, 0, 60);
        var engine = session.Engine;
        Assert.Equal(scene, engine.Scenes.ActiveSceneIndex);
        // One more frame lets the screen that was opened last run before it is looked at.
        engine.Step(HeadlessHost.FrameTime);
        // Being present isn't enough: the menu's screens exist as inactive objects before they are
        // opened.
        var screen = engine.Objects.FirstOrDefault(o => o.Name == shown && o.ActiveInHierarchy);
        Assert.True(screen != null, $"no shown '{shown}' after --start {start}");
        foreach (var (level, text) in engine.Log.Recent)
            Assert.True(level != LogLevel.Error, text);
    }

    [Theory]
    [InlineData("shop", SceneIndex.MainMenu)]
    [InlineData("endless", SceneIndex.Endless)]
    [InlineData("battle", SceneIndex.Battle)]
    public void StartScript_ClosesTheAnnouncementAndTheNicknameOfferAPlayerFindsFirst(string start, int scene)
    {
        // The last run set a record and no nickname is registered: the menu opens with both.
        SaveSystem.SaveData(_dir.Path, new PlayerData
        {
            levelOfBallSpeed = 1,
            levelOfShootingSpeed = 1,
            levelOfBallsNumber = 1,
            levelOfBallDamage = 1,
            levelOfBonusTime = 1,
            highScore = 50,
            newHighScore = true,
            ShowNicknameForm = true,
            nickname = "",
        });
        // Boots only after the save is written, so the menu opens with the announcement and the
        // nickname offer on top.
        using var session = Boot(start);
        int frames = HeadlessHost.RunStartScript(session);

        // A script that left either of them open would find its button covered, wait, and end as
        // failed.
        Assert.False(session.Script.Failed);
        Assert.InRange(frames, 0, 60);
        Assert.Equal(scene, session.Engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void StartEndless_GoesThroughPlay_CountsTheRunAndPlaysTheFirstBonusGame()
    {
        using var session = Boot("endless");
        HeadlessHost.RunStartScript(session);

        var data = DataManager.instance!;
        Assert.Equal(SceneIndex.Endless, session.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(1, data.AdCounter);
        Assert.True(data.bonusGame);
        Assert.Equal(data.maxOfBonus, data.laserCounter);
        // Read back from the disk, which shows that the bonus value was stored and not just held
        // in memory.
        Assert.Equal(1, SaveSystem.LoadBonus(_dir.Path));
        Assert.Equal(1f, session.Engine.Time.TimeScale);
    }

    [Fact]
    public void StartPause_PausesWithThePauseButtonAfterSomePlay()
    {
        using var session = Boot("pause");
        HeadlessHost.RunStartScript(session);

        Assert.True(MenuInGame.instance!.IsPaused);
        Assert.Equal(0f, session.Engine.Time.TimeScale);
        // The game must have run for about PauseAfterFrames frames before it was paused. The
        // factor leaves a tenth of slack: for 100 frames, anything above the time of 90 passes.
        Assert.True(session.Engine.Time.Time > StartScripts.PauseAfterFrames * HeadlessHost.FrameTime * 0.9f);
    }

    [Fact]
    public void StartScript_WithoutTheButton_GivesUpWithAnError()
    {
        using var session = Boot("menu");
        var script = new StartScript("broken", StartStep.Press("No Such Button"));
        // The bound is inclusive, which gives the script one feed more than its time-out to notice
        // that it has run out. It also ends the loop if the script never finishes.
        for (int i = 0; i <= StartScript.PressTimeoutFrames && !script.Done; i++)
        {
            script.Feed(session.Engine);
            session.Engine.Step(HeadlessHost.FrameTime);
        }
        Assert.True(script.Done && script.Failed);
        Assert.Contains(session.Engine.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("No Such Button"));
    }

    [Fact]
    public void StartScript_DoesNotPressThroughAnOverlay()
    {
        // Shared by both lambdas: the blocking one finds and stores the overlay, so it has to run
        // before the one that hides it.
        GameObject? overlay = null;
        ShopPressWaitsWhileBlocked(
            e => (overlay = e.FindByName("newHighScore")!).SetActive(true),
            _ => overlay!.SetActive(false));
    }

    [Fact]
    public void StartScript_DoesNotPressAButtonThatCannotBeOperated()
    {
        // Here the button stays in view with nothing over it and is merely switched off, a
        // different reason to wait than the overlay.
        ShopPressWaitsWhileBlocked(
            e => e.FindByName("GoToShop")!.GetComponent<UiButton>()!.Interactable = false,
            e => e.FindByName("GoToShop")!.GetComponent<UiButton>()!.Interactable = true);
    }

    /// <summary>A script pressing the shop button presses nothing for five frames while <paramref name="block"/> is
    /// in force, and gets through on the first feed after <paramref name="unblock"/>.</summary>
    private void ShopPressWaitsWhileBlocked(Action<Engine> block, Action<Engine> unblock)
    {
        using var session = Boot("menu");
        // One frame lets the menu start before the block is set up.
        HeadlessHost.Run(session, 1);
        block(session.Engine);
        var script = new StartScript("shop", StartStep.Press("GoToShop"));
        // Five frames have to stay below the script's time-out, or it would give up and be done
        // with nothing pressed.
        for (int i = 0; i < 5; i++)
        {
            script.Feed(session.Engine);
            session.Engine.Step(HeadlessHost.FrameTime);
        }
        Assert.False(script.Done);
        Assert.False(session.Engine.FindByName(MainMenuScene.ShopName)!.ActiveSelf);

        unblock(session.Engine);
        // No step follows this feed: the press acts within Feed itself, so the shop is open as
        // soon as it returns.
        script.Feed(session.Engine);
        Assert.True(script.Done);
        Assert.True(session.Engine.FindByName(MainMenuScene.ShopName)!.ActiveSelf);
    }
}
