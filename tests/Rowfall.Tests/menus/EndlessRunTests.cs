/*
 * Plays runs in the real endless scene, with bricks and shooter at work, and follows them to the
 * main menu that comes after. Play seeds a save, enters through the menu button and leaves the run
 * going; each test then sets a score and lets the run end by direct calls, by itself or after a
 * freeze. AssertNewHighScoreOnTheNextMenu checks the announcement once the menu is up. Because the
 * field keeps scoring by itself, runs played frame by frame are checked against a lower bound of
 * 500 or the run's own final score.
 */
using Microsoft.Xna.Framework;
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Tests.Menus;

/// <summary>A run in the real endless scene with its menu objects, entered and left through the menus.</summary>
public sealed class EndlessRunTests : IDisposable
{
    private readonly MenuGame _game = new(withField: true) { WithAds = true };

    public void Dispose() => _game.Dispose();

    private void Play()
    {
        _game.Seed(d =>
        {
            // A best of 3 makes the 500 points used by the tests a record.
            d.highScore = 3;
            // The run start raises this to 3, the value at which a run without a record shows an
            // interstitial. A count of 0 after a record run therefore means something.
            d.AdCounter = 2;
        });
        _game.EnterMenu();
        _game.Control<UiButton>("PlayEndlessMode").Click();
        _game.Frames(2);
        Assert.Equal(SceneIndex.Endless, _game.Engine.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// Needs the main menu to be active with its first frame already run, and a player without a
    /// nickname, or the form would not open. It reloads the menu at the end, so menu references
    /// taken earlier are out of date afterwards.
    /// </summary>
    private void AssertNewHighScoreOnTheNextMenu(long score)
    {
        var menu = _game.Menu;
        Assert.Equal("Congratulation!\n\nNew high score!\n" + score, menu.newHighScoreText.Text);
        Assert.True(menu.newHighScore.ActiveSelf);
        // The nickname form waits until the congratulation is closed.
        Assert.False(menu.GetNickname.ActiveSelf);
        menu.CloseNewHighScore();
        Assert.True(menu.GetNickname.ActiveSelf);
        // A refresh within the same visit comes first, then a fresh visit; neither may bring the
        // announcement back.
        menu.SetAndCheck();
        menu = _game.EnterMenu();
        Assert.False(menu.newHighScore.ActiveSelf);
        Assert.False(menu.GetNickname.ActiveSelf);
    }

    [Fact]
    public void ARunEndedByTheField_WithARecord_AnnouncesItOnTheNextMenuOnce()
    {
        Play();
        var music = _game.Find(MenuInGameScene.MusicObjectName).GetComponent<AudioPlayer>()!;
        Assert.True(music.IsPlaying);
        _game.Data.score = 500;

        // What a brick at the bottom line does.
        EndGameManager.instance!.EndGame();
        EndGameManager.instance!.GoToMainMenu();
        Assert.False(music.IsPlaying);
        _game.FramesThroughTheEndHold();

        Assert.Equal(SceneIndex.MainMenu, _game.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(0, _game.Interstitials);
        AssertNewHighScoreOnTheNextMenu(500);
    }

    [Fact]
    public void ARunLeftToItself_EndsAtTheBottomLine_AndAnnouncesTheRecord()
    {
        Play();
        // Kept from the run itself, because the final score is read from it after the scene has
        // changed.
        var run = _game.Data;
        run.score = 500;
        // Gives the bricks up to 3600 frames, a minute of play, so a run that never ends fails the
        // assertion below instead of hanging.
        for (int i = 0; i < 60 * 60 && _game.Engine.Scenes.ActiveSceneIndex != SceneIndex.MainMenu; i++)
            _game.Frames(1);
        Assert.Equal(SceneIndex.MainMenu, _game.Engine.Scenes.ActiveSceneIndex);
        // The shooter kept firing, so the run may have scored on top of the 500 it started with.
        Assert.True(run.score >= 500);
        _game.Frames(1);
        AssertNewHighScoreOnTheNextMenu(run.score);
    }

    [Fact]
    public void AFreezeEndingWithABrickOnTheBottomLine_EndsTheRunLikeAnyOther()
    {
        Play();
        var run = _game.Data;
        run.score = 500;
        // One freeze in stock lets the click below take effect.
        run.freezeCounter = 1;
        var bonus = BonusMenu.instance!;
        bonus.ClickOnFreeze();
        _game.Frames(30);
        var brick = _game.Engine.Objects.First(o => o.CompareTag("Bricks") && o.GetComponent<BrickManager>() != null);
        // Puts a brick on the line while the freeze is on. The ten frames that follow must not end
        // the run; it may end only when the freeze does.
        brick.Transform.Position = new Vector2(brick.Transform.Position.X, EndlessScene.BrickBottomY);
        _game.Frames(10);
        Assert.True(bonus.freeze);
        Assert.Equal(SceneIndex.Endless, _game.Engine.Scenes.ActiveSceneIndex);

        int frames = 0;
        while (bonus.freeze && frames++ < 60 * 60)
            _game.Frames(1);
        Assert.False(bonus.freeze);
        // Three seconds leave room for the hold on the frozen field before the menu loads.
        for (int i = 0; i < 3 * 60 && _game.Engine.Scenes.ActiveSceneIndex != SceneIndex.MainMenu; i++)
            _game.Frames(1);

        Assert.Equal(SceneIndex.MainMenu, _game.Engine.Scenes.ActiveSceneIndex);
        var saved = _game.SavedRecord();
        Assert.True(saved.highScore >= 500);
        Assert.True(saved.newHighScore);
        _game.Frames(1);
        AssertNewHighScoreOnTheNextMenu(run.score);
    }

    [Fact]
    public void DestroyedBricks_RefreshTheInGameTexts()
    {
        Play();
        var menu = MenuInGame.instance!;
        _game.Data.score = 42;
        _game.Data.collectedCoins = 9;
        menu.SetMenuInGame();
        Assert.Equal("42", menu.currentScoreText.Text);
        Assert.Equal("9", menu.collectedCoinsText.Text);
        // Any error logged since the engine started fails the test, with its text as the message.
        foreach (var (level, text) in _game.Engine.Log.Recent)
            Assert.True(level != LogLevel.Error, text);
    }
}
