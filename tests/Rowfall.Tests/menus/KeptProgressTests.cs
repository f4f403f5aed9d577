/*
 * Plays short runs through the real menu and field, then checks what they leave on disk and how
 * the two screens present it. PlayARun is the common path: menu, run, forced score, end of game,
 * and back to the menu. Later checks rely on that return, since the backups and totals are read
 * with the main menu loaded again. The data directory lasts for a whole test, so runs add up
 * within it.
 */
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;

namespace Rowfall.Tests.Menus;

/// <summary>A played run leaves one backup and its statistics; the progress and statistics screens show them.</summary>
public sealed class KeptProgressTests : IDisposable
{
    private readonly MenuGame _game = new(withField: true);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Plays about the given seconds at 60 frames each, then overwrites the score just before the
    /// run ends, so the result doesn't depend on what the balls hit. It fails unless the main menu
    /// is active again at the end.
    /// </summary>
    private void PlayARun(long score, float seconds)
    {
        _game.EnterMenu();
        _game.Control<UiButton>("PlayEndlessMode").Click();
        _game.Frames(2);
        _game.Frames((int)(seconds * 60));
        _game.Data.score = score;
        EndGameManager.instance!.EndGame();
        EndGameManager.instance!.GoToMainMenu();
        _game.FramesThroughTheEndHold();
        _game.Frames(1);
        Assert.Equal(SceneIndex.MainMenu, _game.Engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Each_run_end_keeps_one_backup_of_the_save_the_menu_read()
    {
        _game.Seed(d => d.Coins = 50);
        PlayARun(score: 40, seconds: 1);
        var first = Assert.Single(SaveBackups.List(_game.Dir.Path));
        // The backup already holds the finished run's score, so it was taken after the result was
        // saved.
        Assert.Equal(40, first.HighScore);

        // Menu visits without a run keep no more.
        _game.EnterMenu();
        _game.EnterMenu();
        Assert.Single(SaveBackups.List(_game.Dir.Path));

        PlayARun(score: 90, seconds: 1);
        // The list runs from newest to oldest: the 90 of the second run comes before the 40 of the
        // first.
        Assert.Equal([90L, 40], SaveBackups.List(_game.Dir.Path).Select(b => b.HighScore));
    }

    [Fact]
    public void The_statistics_screen_shows_the_runs_and_their_chart()
    {
        PlayARun(score: 300, seconds: 2);
        PlayARun(score: 100, seconds: 4);

        _game.Find(ProgressUi.StatisticsName).SetActive(true);
        _game.Frames(1);

        var screen = _game.Find(ProgressUi.StatisticsName).GetComponent<StatisticsScreen>()!;
        Assert.Contains("Runs played: 2", screen.totals.Text);
        Assert.Contains("Best run: 300", screen.totals.Text);
        Assert.Contains("Last 2 runs", screen.chartNote.Text);
        Assert.True(screen.scoreBars[0].GameObject.ActiveSelf);
        // Two runs fill bars 0 and 1, so the bar at index 2 stays hidden.
        Assert.False(screen.scoreBars[2].GameObject.ActiveSelf);
        float Height(UiImage bar) => bar.OffsetMax.Y - bar.OffsetMin.Y;
        // Bars scale to the best run shown: 300 takes the full chart height and 100 takes a third
        // of it.
        Assert.Equal(screen.chartHeight, Height(screen.scoreBars[0]), 3);
        Assert.Equal(screen.chartHeight / 3f, Height(screen.scoreBars[1]), 3);
        // The longer run's marker sits at the top of the plot.
        Assert.True(screen.lengthMarks[1].CanvasCenter.Y > screen.lengthMarks[0].CanvasCenter.Y);
    }

    [Fact]
    public void A_run_left_from_the_pause_menu_counts_once_with_its_score()
    {
        _game.EnterMenu();
        _game.Control<UiButton>("PlayEndlessMode").Click();
        // 120 frames at 60 per second are the 2 seconds expected below; the comparison rounds to
        // whole seconds to absorb the extra frames.
        _game.Frames(120);
        _game.Data.score = 70;
        var menu = MenuInGame.instance!;
        menu.OpenPauseMenu();
        menu.BactToMainMenu();
        // A second way out of the same run (the window closing) counts nothing more.
        AppExit.SaveOnExit(_game.Engine);
        _game.Frames(2);

        var stats = _game.Data.StatisticsStore.Statistics;
        Assert.Equal(1, stats.Runs);
        Assert.Equal(70, stats.BestRun);
        Assert.Equal(2, stats.RunSeconds, 0);
    }

    [Fact]
    public void The_progress_screen_lists_backups_and_restores_one_after_asking()
    {
        _game.Seed(d => d.Coins = 10);
        PlayARun(score: 40, seconds: 1);
        // Makes the current save differ from the backup, so a restore can be told from no change.
        _game.ReloadMenu(d => d.Coins = 999);

        var screenObject = _game.Find(ProgressUi.ProgressName);
        screenObject.SetActive(true);
        _game.Frames(1);
        var screen = screenObject.GetComponent<ProgressScreen>()!;
        Assert.True(screen.rows[0].ActiveSelf);
        Assert.False(screen.rows[1].ActiveSelf);
        Assert.False(screen.emptyText.GameObject.ActiveSelf);
        Assert.Contains("high score 40", screen.rowTexts[0].Text);

        screen.restoreButtons[0].Click();
        Assert.True(screen.confirm.ActiveSelf);
        Assert.Contains(ProgressScreen.KeptNote, screen.confirmText.Text);
        // Cancelling must leave the 999 coins alone; the second click on restore then goes through
        // with it.
        screen.ClickOnCancel();
        Assert.Equal(999, _game.Data.Coins);

        screen.restoreButtons[0].Click();
        screen.confirmButton.Click();
        _game.Frames(2);
        // Restoring first backs up the save it replaces. That new entry, with 999 coins, takes
        // index 0 and pushes the restored one to index 1.
        Assert.Equal(SaveBackups.List(_game.Dir.Path)[1].Coins, _game.Data.Coins);
        Assert.Equal(999, SaveBackups.List(_game.Dir.Path)[0].Coins);
    }
}
