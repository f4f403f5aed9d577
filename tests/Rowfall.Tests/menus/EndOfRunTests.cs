/*
 * Ends runs in each way the game offers, by game over, by the pause menu and by closing the
 * application, and checks the record, the announcement, the advertisement counter and what is
 * saved. EnterRun goes through the main menu into the endless scene; EndRun then sets score, best
 * and counter and ends the run. After that the tests look twice: at once, for what must be saved
 * before the hold, and after FramesThroughTheEndHold, for what the main menu shows. The later
 * tests cover pausing, the bonus announcement and the score display.
 */
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;

namespace Rowfall.Tests.Menus;

/// <summary>The end of a run and the pause menu, in a scene-1 stand-in that holds only the menu objects.</summary>
public sealed class EndOfRunTests : IDisposable
{
    /// <summary>
    /// With advertisements on, so that the interstitials shown can be counted.
    /// </summary>
    private readonly MenuGame _game = new() { WithAds = true };

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The callback runs in the menu, before play starts, for data that must be there when the run
    /// begins. The frames after it let the scene change happen, which the check at the end
    /// confirms.
    /// </summary>
    private void EnterRun(Action<DataManager>? before = null)
    {
        _game.EnterMenu();
        before?.Invoke(_game.Data);
        _game.Menu.PlayEndlessMode();
        _game.Frames(2);
        Assert.Equal(SceneIndex.Endless, _game.Engine.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// Read at each use, so it gives the manager of the run now going on.
    /// </summary>
    private static EndGameManager End => EndGameManager.instance!;

    /// <summary>
    /// The values are set after the run has started, because the start itself raises the counter.
    /// EndGame comes first and stops the run, then GoToMainMenu begins the way back.
    /// </summary>
    private void EndRun(long score, long highScore, int adCounter, bool noAds = false)
    {
        var d = _game.Data;
        d.score = score;
        d.highScore = highScore;
        d.AdCounter = adCounter;
        d.no_ads = noAds;
        End.EndGame();
        End.GoToMainMenu();
    }

    [Fact]
    public void ARecord_IsKeptAndAnnouncedOnceWithTheNicknameFormAndNoAdvertisement()
    {
        EnterRun();
        var music = _game.Find(MenuInGameScene.MusicObjectName).GetComponent<AudioPlayer>()!;
        music.Play();

        // A counter of 3 would bring an advertisement without a record. Here the record wins: none
        // is shown and the counter stays at 3 for a later run.
        EndRun(score: 120, highScore: 100, adCounter: 3);

        Assert.True(End.endGame);
        Assert.Equal(0f, _game.Engine.Time.TimeScale);
        Assert.False(music.IsPlaying);
        var d = _game.Data;
        Assert.Equal(120, d.highScore);
        Assert.True(d.newHighScore);
        Assert.True(d.showNicknameForm);
        Assert.Equal(0, _game.Interstitials);
        Assert.Equal(3, d.AdCounter);
        // Read before the hold has passed, so closing the window during it cannot lose the record.
        var saved = _game.SavedRecord();
        Assert.Equal(120, saved.highScore);
        Assert.True(saved.newHighScore);
        Assert.True(saved.ShowNicknameForm);

        _game.FramesThroughTheEndHold();
        Assert.Equal(SceneIndex.MainMenu, _game.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(0f, _game.Engine.Time.TimeScale);
        // The new scene's menu needs a frame before its texts and panels are filled in.
        _game.Frames(1);
        var menu = _game.Menu;
        Assert.Equal("Congratulation!\n\nNew high score!\n120", menu.newHighScoreText.Text);
        Assert.True(menu.newHighScore.ActiveSelf);
        // The nickname form waits until the congratulation is closed.
        Assert.False(menu.GetNickname.ActiveSelf);
        menu.CloseNewHighScore();
        Assert.True(menu.GetNickname.ActiveSelf);
        Assert.Equal("Last score: 120", menu.lastScore.Text);

        // A second visit shows neither panel again: the announcement and the offer were both used
        // up by the first.
        menu = _game.EnterMenu();
        Assert.False(menu.newHighScore.ActiveSelf);
        Assert.False(menu.GetNickname.ActiveSelf);
    }

    [Fact]
    public void The_nickname_offer_stays_until_the_form_is_really_shown()
    {
        EnterRun();
        EndRun(score: 120, highScore: 100, adCounter: 1);
        _game.FramesThroughTheEndHold();
        _game.Frames(1);
        Assert.True(_game.Menu.newHighScore.ActiveSelf);
        Assert.False(_game.Menu.GetNickname.ActiveSelf);
        // The congratulation is not closed in this visit (the window closes, or a run starts): the offer is kept.
        Assert.True(_game.SavedRecord().ShowNicknameForm);

        // On the next visit the congratulation is over, so the form opens directly. Only now is
        // the offer cleared in the save, and a third visit shows nothing.
        var menu = _game.EnterMenu();
        Assert.False(menu.newHighScore.ActiveSelf);
        Assert.True(menu.GetNickname.ActiveSelf);
        Assert.False(_game.SavedRecord().ShowNicknameForm);
        Assert.False(_game.EnterMenu().GetNickname.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void ARecord_MarksTheNicknameFormOnlyWithoutNicknameAndRefusal(bool hasNickname, bool dontShowAgain, bool expected)
    {
        // Set before the run, as a player's data would be. An empty nickname means none has been
        // chosen.
        EnterRun(d =>
        {
            d.nickname = hasNickname ? "ada" : "";
            d.dontShowAgainCheckBox = dontShowAgain;
        });
        // 5 beats 4, so each case is a record and only the nickname and the refusal decide about
        // the form.
        EndRun(score: 5, highScore: 4, adCounter: 1);
        Assert.True(_game.Data.newHighScore);
        Assert.Equal(expected, _game.Data.showNicknameForm);
    }

    /// <summary>
    /// Counters 3 and 0 bring the advertisement and leave the counter at 1, while 4 brings none and
    /// stays. With advertisements off, 3 stays 3.
    /// </summary>
    [Theory]
    [InlineData(3, false, 1, 0)]
    [InlineData(4, false, 0, 4)]
    [InlineData(0, false, 1, 0)]
    [InlineData(3, true, 0, 3)]
    public void WithoutARecord_EveryThirdRunShowsAnInterstitial(int adCounter, bool noAds, int shown, int counterAfter)
    {
        EnterRun();
        // A score equal to the best is no record.
        EndRun(score: 100, highScore: 100, adCounter: adCounter, noAds: noAds);

        // The advertisement waits for the hold: the frozen field and "Game over" stay in view, then it comes over
        // the main menu.
        Assert.Equal(0, _game.Interstitials);
        // The counter is already saved with its new value during the hold, before the
        // advertisement has been seen.
        Assert.Equal(counterAfter, _game.SavedRecord().AdCounter);
        _game.FramesThroughTheEndHold();
        Assert.Equal(SceneIndex.MainMenu, _game.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(shown, _game.Interstitials);
        Assert.Equal(counterAfter, _game.Data.AdCounter);
        Assert.False(_game.Data.newHighScore);
        Assert.Equal(100, _game.Data.highScore);
        Assert.Equal(counterAfter, _game.SavedRecord().AdCounter);
    }

    [Fact]
    public void EndGameAndGoToMainMenu_ActOncePerRun()
    {
        EnterRun();
        EndRun(score: 1, highScore: 10, adCounter: 3);
        // Traps for a second call: EndGame acting again would put the time scale back to 0, and
        // GoToMainMenu acting again would change the counter from 3. Both must stay as set here.
        _game.Engine.Time.TimeScale = 0.5f;
        _game.Data.AdCounter = 3;
        End.EndGame();
        End.GoToMainMenu();

        Assert.Equal(0.5f, _game.Engine.Time.TimeScale);
        Assert.Equal(3, _game.Data.AdCounter);
        _game.FramesThroughTheEndHold();
        // One advertisement in all, although GoToMainMenu was called twice.
        Assert.Equal(1, _game.Interstitials);
    }

    [Fact]
    public void TheRunStartRaisesTheAdCounter_SoTheThirdRunWithoutRecordShowsTheInterstitial()
    {
        // Unlike in EndRun, the counter is left to the game here, so this checks the raising and
        // the showing together.
        for (int run = 1; run <= 4; run++)
        {
            EnterRun();
            // A score of 0 does not beat the best, so each run ends without a record and the
            // counter decides.
            _game.Data.score = 0;
            End.EndGame();
            End.GoToMainMenu();
            _game.FramesThroughTheEndHold();
        }
        Assert.Equal(1, _game.Interstitials);
        _game.EnterMenu();
        Assert.Equal(1, _game.Data.AdCounter);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackToMainMenu_RecordsAnnouncesAndShowsAnAdvertisementUnlessAdsAreOff(bool noAds)
    {
        EnterRun(d => d.no_ads = noAds);
        var d = _game.Data;
        // At the end of a run, 1 would not be a turn for an advertisement. Leaving by the pause
        // menu shows one all the same, unless they are off, and leaves the counter alone.
        d.AdCounter = 1;
        d.highScore = 50;
        d.score = 80;
        _game.Control<UiButton>("Pause").Click();
        _game.Control<UiButton>("BactToMainMenu").Click();

        Assert.Equal(80, d.highScore);
        Assert.True(d.newHighScore);
        // Counted right after the click: this way out has no hold to wait for.
        Assert.Equal(noAds ? 0 : 1, _game.Interstitials);
        Assert.Equal(1, d.AdCounter);
        Assert.Equal(80, _game.SavedRecord().highScore);
        Assert.True(_game.SavedRecord().newHighScore);
        _game.Frames(1);
        Assert.Equal(SceneIndex.MainMenu, _game.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(0f, _game.Engine.Time.TimeScale);
        Assert.False(_game.Engine.QuitRequested);
    }

    [Fact]
    public void Quit_RecordsWithoutAnnouncingSavesAndQuits()
    {
        EnterRun();
        var d = _game.Data;
        d.highScore = 50;
        d.score = 80;
        _game.Control<UiButton>("Pause").Click();
        _game.Control<UiButton>("QuitApp").Click();

        Assert.True(_game.Engine.QuitRequested);
        Assert.Equal(0f, _game.Engine.Time.TimeScale);
        Assert.Equal(80, d.highScore);
        // The best score is raised but not marked as new, so the next start of the game does not
        // announce it.
        Assert.False(d.newHighScore);
        var saved = _game.SavedRecord();
        Assert.Equal(80, saved.highScore);
        Assert.False(saved.newHighScore);
        Assert.Equal(0, _game.Interstitials);
    }

    [Fact]
    public void SaveOnExit_DuringARun_SavesLikeQuit()
    {
        EnterRun();
        _game.Data.highScore = 10;
        _game.Data.score = 30;
        _game.Data.Coins = 77;
        // Called directly, as no button is involved; record and coins must reach the save, and the
        // record stays unannounced as with Quit.
        AppExit.SaveOnExit(_game.Engine);
        var saved = _game.SavedRecord();
        Assert.Equal(30, saved.highScore);
        Assert.False(saved.newHighScore);
        Assert.Equal(77, saved.Coins);
    }

    [Fact]
    public void Pause_StopsTimeAndSoundUntilContinue_ByButtonEscapeOrHost()
    {
        EnterRun();
        var music = _game.Find(MenuInGameScene.MusicObjectName).GetComponent<AudioPlayer>()!;
        music.Play();
        var menu = MenuInGame.instance!;
        var panel = _game.Find(MenuInGameScene.PauseMenuName);

        _game.Control<UiButton>("Pause").Click();
        Assert.Equal(0f, _game.Engine.Time.TimeScale);
        Assert.True(music.IsPaused);
        Assert.True(panel.ActiveSelf);
        _game.Control<UiButton>("ContinueGame").Click();
        Assert.Equal(1f, _game.Engine.Time.TimeScale);
        Assert.False(music.IsPaused);
        Assert.False(panel.ActiveSelf);

        // Escape works both ways: the first press pauses, the second resumes.
        _game.Engine.Input.PressKey(Key.Escape);
        _game.Frames(1);
        Assert.True(menu.IsPaused);
        Assert.Equal(0f, _game.Engine.Time.TimeScale);
        _game.Engine.Input.PressKey(Key.Escape);
        _game.Frames(1);
        Assert.False(menu.IsPaused);
        Assert.Equal(1f, _game.Engine.Time.TimeScale);

        // The second call must leave the game paused; if it switched over like Escape, the panel
        // would be closed again.
        menu.PauseFromHost();
        menu.PauseFromHost();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, _game.Engine.Time.TimeScale);
        // The panel is closed before the run ends, so that finding it closed further down shows
        // that PauseFromHost did nothing.
        menu.ClosePauseMenu();

        // Once the run has ended, nothing resumes it.
        End.EndGame();
        menu.PauseFromHost();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, _game.Engine.Time.TimeScale);
    }

    [Fact]
    public void BonusGameAnnouncement_StaysTwoGameSecondsLongerWhilePaused()
    {
        EnterRun();
        // The announcement depends on this flag, so it is checked first.
        Assert.True(_game.Data.bonusGame);
        var text = MenuInGame.instance!.BonusGameText.GameObject;
        Assert.True(text.ActiveSelf);

        // At 60 frames a second the two seconds are 120 frames. The 2 of EnterRun, these 60 and
        // the later 55 make 117, so the text still shows; 10 more make 127 and it is gone. The 300
        // paused frames do not count.
        _game.Frames(60);
        MenuInGame.instance!.OpenPauseMenu();
        _game.Frames(300);
        Assert.True(text.ActiveSelf);
        MenuInGame.instance!.ClosePauseMenu();
        _game.Frames(55);
        Assert.True(text.ActiveSelf);
        _game.Frames(10);
        Assert.False(text.ActiveSelf);
    }

    [Fact]
    public void NoBonusGame_NoAnnouncement()
    {
        // Saved before the run is entered, so that the run starts from this value.
        SaveSystem.SaveBonus(_game.Dir.Path, 4);
        EnterRun();
        Assert.False(_game.Data.bonusGame);
        Assert.False(MenuInGame.instance!.BonusGameText.GameObject.ActiveSelf);
    }

    [Fact]
    public void SetMenuInGame_ShowsTheRunsScoreAndCoins()
    {
        EnterRun();
        var menu = MenuInGame.instance!;
        _game.Data.score = 1234;
        _game.Data.collectedCoins = 56;
        // The texts are compared after this call, which carries the data over to the labels as
        // plain digits.
        menu.SetMenuInGame();
        Assert.Equal("1234", menu.currentScoreText.Text);
        Assert.Equal("56", menu.collectedCoinsText.Text);
    }
}
