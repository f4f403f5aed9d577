/*
 * Plays battles to their end and checks the verdict, the pay-out, the saved record and the route
 * back to the menu. Start seeds known coins and a high score and opens the scene, SetTallies
 * writes the counters directly, and EndBattle ends the battle and runs the hold until the result
 * screen is up. Those three must be called in that order, as the pay-out is worked out from the
 * tallies. Other tests cover pausing, losing focus, music, quitting and which side a brick pays.
 */
using Microsoft.Xna.Framework;
using Rowfall.Battle;
using Rowfall.Field;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;

namespace Rowfall.Tests.Battle;

/// <summary>The end of a battle on the real scene 2: result texts, pay-out, the way back and the next battle.</summary>
public sealed class BattleResultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no battle data carries over
    /// from one case to the next.
    /// </summary>
    private readonly BattleGame _game = new();

    public void Dispose() => _game.Dispose();

    private const long StartCoins = 1_000;

    private void Start(string difficulty)
    {
        // Seeding comes before the battle starts, so the scene opens on these values. The high
        // score of 50 is the mark that later tests beat with 75, 65, 90 or 280.
        _game.Seed(d =>
        {
            d.Coins = StartCoins;
            d.highScore = 50;
        });
        _game.StartBattle(difficulty);
    }

    /// <summary>
    /// Writes the counters straight into the live data, skipping the bricks and balls that would
    /// normally raise them. Coins in the purse are not touched, so a test that sets 10 collected
    /// coins still has the purse it was seeded with.
    /// </summary>
    private void SetTallies(int coins, int enemyCoins, long score, long enemyScore, int bricks, int enemyBricks)
    {
        var d = _game.Data;
        // Needs a started battle: starting one replaces the data object, and tallies set earlier
        // would be lost with it.
        d.collectedCoins = coins;
        d.EnemyCollectedCoins = enemyCoins;
        d.score = score;
        d.enemyScore = enemyScore;
        d.BattlePlayerShotBricks = bricks;
        d.BattleEnemyShotBricks = enemyBricks;
    }

    /// <summary>What an ordinary brick reaching the bottom line does in the battle scene.</summary>
    private BattleEndScreenManager EndBattle()
    {
        var screen = _game.Find(BattleScene.ResultScreenName);
        Assert.False(screen.ActiveSelf);
        EndGameManager.instance!.EndBattleGame();
        // Ending the battle must not open the screen at once; it appears after the hold, which the
        // next call runs through.
        Assert.False(screen.ActiveSelf);
        _game.FramesThroughTheEndHoldOfABattle();
        Assert.True(screen.ActiveSelf);
        Assert.Equal(0f, _game.Engine.Time.TimeScale);
        // The instance is handed back after the screen has become active, so callers can read its
        // texts straight away.
        return BattleEndScreenManager.instance!;
    }

    /// <summary>
    /// A winner's totals are both sides' sums, doubled on Hard: 100 + 40 gives 140 on Easy and
    /// Medium, 280 on Hard. A loser or a drawn player keeps their own numbers. The winner also gets
    /// the enemy's bricks added to the achievement count, so 4 against 6 adds 6, since the player's
    /// own 4 are not counted again at the end.
    /// </summary>
    [Theory]
    // difficulty, coins, enemy coins, score, enemy score, bricks, enemy bricks -> verdict, total coins, total score,
    // coins added at the end, score after, achievement bricks added. The player's own coins were added while playing
    // (here the tallies are set directly), so a winner gains the shown total: Hard 10 + 20 = 30, else 10 + 5 = 15.
    [InlineData("Easy", 0, 0, 0L, 0L, 3, 1, "Draw", 0, 0L, 0, 0L, 0)]
    [InlineData("Hard", 10, 5, 100L, 40L, 4, 6, "Winner", 30, 280L, 20, 280L, 6)]
    [InlineData("Easy", 10, 5, 100L, 40L, 4, 6, "Winner", 15, 140L, 5, 140L, 6)]
    [InlineData("Medium", 10, 5, 100L, 40L, 1, 9, "Winner", 15, 140L, 5, 140L, 9)]
    [InlineData("Hard", 7, 12, 40L, 100L, 9, 2, "Loser", 7, 40L, 0, 40L, 0)]
    [InlineData("Hard", 8, 8, 60L, 60L, 5, 5, "Draw", 8, 60L, 0, 60L, 0)]
    public void Result_NamesTheSideWithMorePointsAndPaysTheWinner(string difficulty, int coins, int enemyCoins,
        long score, long enemyScore, int bricks, int enemyBricks, string verdict, int totalCoins, long totalScore,
        int coinsAdded, long scoreAfter, int achievementBricks)
    {
        Start(difficulty);
        SetTallies(coins, enemyCoins, score, enemyScore, bricks, enemyBricks);
        // Taken before the end, so that the check below measures just what the result screen adds.
        int shotDown = _game.Data.shotDownBricks;

        var result = EndBattle();

        Assert.Equal(verdict, result.IsWinnerText.Text);
        Assert.Equal("Bricks:\n" + bricks, result.PlayerShotdownBricksText.Text);
        Assert.Equal("Bricks:\n" + enemyBricks, result.EnemyShotdownBricksText.Text);
        Assert.Equal("Score:\n" + score, result.PlayerScoreText.Text);
        Assert.Equal("Score:\n" + enemyScore, result.EnemyScoreText.Text);
        Assert.Equal("Total coins:\n" + totalCoins, result.TotalCoins.Text);
        Assert.Equal("Total score:\n" + totalScore, result.TotalScore.Text);
        Assert.Equal(StartCoins + coinsAdded, _game.Data.Coins);
        Assert.Equal(scoreAfter, _game.Data.score);
        Assert.Equal(shotDown + achievementBricks, _game.Data.shotDownBricks);
        // The pay-out was saved (AddCoins saves).
        Assert.Equal(StartCoins + coinsAdded, _game.SavedRecord().Coins);
        // A win names its branch as a warning and logs both sides' bricks; a loss or a draw logs neither.
        var log = _game.Engine.Log.Recent;
        bool won = verdict == "Winner";
        string branch = difficulty == "Hard" ? "BattleEndScreen : HardDifficulty" : "BattleEndScreen : Easy or Medium Difficulty";
        Assert.Equal(won, log.Any(l => l.Level == LogLevel.Warning && l.Text == branch));
        Assert.Equal(won, log.Any(l => l.Text == "total Shotdown Bricks:" + (bricks + enemyBricks)));
        // Rules out the other difficulty's branch: on Hard the Easy or Medium line must be absent,
        // and the reverse.
        Assert.DoesNotContain(log, l => l.Text.StartsWith("BattleEndScreen", StringComparison.Ordinal) && l.Text != branch);

        // Showing the screen again pays nothing more.
        var screen = _game.Find(BattleScene.ResultScreenName);
        // Switching the object off and on activates the screen a second time, which would pay
        // twice if the pay-out were tied to activation alone.
        screen.SetActive(false);
        screen.SetActive(true);
        Assert.Equal(StartCoins + coinsAdded, _game.Data.Coins);
        Assert.Equal(scoreAfter, _game.Data.score);

        // The statistics count the battle once, by difficulty and outcome, with what it paid.
        var stats = _game.Data.StatisticsStore.Statistics;
        // The position in this list is the level number the statistics use: Easy 0, Medium 1, Hard
        // 2.
        int level = Array.IndexOf(["Easy", "Medium", "Hard"], difficulty);
        var outcome = verdict switch { "Winner" => BattleOutcome.Won, "Loser" => BattleOutcome.Lost, _ => BattleOutcome.Drawn };
        Assert.Equal(1, stats.Battles(level, outcome));
        // Summing over three levels and all outcomes shows the battle was not also counted
        // elsewhere, even though the screen was shown twice.
        Assert.Equal(1, Enumerable.Range(0, 3).Sum(k => Enum.GetValues<BattleOutcome>().Sum(o => stats.Battles(k, o))));
        // The statistics hold the full shown total, 30 for the Hard win, and not the 20 that the
        // end added to the purse.
        Assert.Equal(totalCoins, stats.Coins(CoinSource.Battles));
        Assert.Equal(0, stats.Runs);
    }

    [Theory]
    // player's score -> the line the result screen shows for achievements reached by the enemy's 3 bricks
    [InlineData(100L, "Achievement 1 000 bricks complete!")]
    [InlineData(10L, "")]
    public void AchievementReachedByTheEnemysBricks_IsShownOnTheResultScreen(long score, string line)
    {
        // Two short of 1 000, so the enemy's 3 bricks cross the mark: 998 + 3 = 1001. They count
        // for a winning player, so the case with 10 points against 40 stays at 998 and earns
        // nothing.
        _game.Seed(d => d.shotDownBricks = 998);
        _game.StartBattle();
        SetTallies(0, 0, score, 40, 0, 3);
        long coins = _game.Data.Coins;

        var result = EndBattle();

        Assert.Equal(line, result.AchievementText!.Text);
        Assert.Equal(score > 40 ? 1001 : 998, _game.Data.shotDownBricks);
        // Both coin tallies were set to zero, so any gain here comes from the achievement's 100
        // coins and not from the win.
        Assert.Equal(coins + (line.Length > 0 ? 100 : 0), _game.Data.Coins);
        Assert.Equal(BattleScene.ResultScreenName, result.AchievementText.GameObject.Parent!.Name);
    }

    [Fact]
    public void ResultButton_RecordsTheRaisedScore_SavesAndReturnsToTheMenu()
    {
        Start("Hard");
        SetTallies(10, 5, 100, 40, 4, 6);
        EndBattle();
        _game.Frames(3);

        Assert.True(_game.Control<UiButton>(BattleScene.ResultButtonName).Click());
        _game.Frames(2);

        Assert.Equal(SceneIndex.MainMenu, _game.Engine.Scenes.ActiveSceneIndex);
        var saved = _game.SavedRecord();
        // The record is the raised score, (100 + 40) doubled on Hard, and not the 100 the player
        // scored; it beats the seeded 50.
        Assert.Equal(280, saved.highScore);
        Assert.Equal(StartCoins + 20, saved.Coins);
        Assert.Equal(1, _game.Interstitials);
        Assert.Equal("Congratulation!\n\nNew high score!\n280", MainMenu.instance!.newHighScoreText.Text);
    }

    [Theory]
    // leaving by the result screen's button or by the pause menu's, with adverts removed or not
    [InlineData(true, false, 1)]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 1)]
    [InlineData(false, true, 0)]
    public void LeavingTheBattle_ShowsAnInterstitialUnlessAdsAreRemoved(bool fromResult, bool noAds, int interstitials)
    {
        // The advert flag is seeded before the battle, as both ways out read the stored setting
        // when the player leaves.
        _game.Seed(d => d.no_ads = noAds);
        _game.StartBattle();
        if (fromResult)
        {
            EndBattle();
            _game.Control<UiButton>(BattleScene.ResultButtonName).Click();
        }
        else
        {
            _game.Control<UiButton>("Pause").Click();
            _game.Control<UiButton>("BactToMainMenu").Click();
        }
        _game.Frames(2);

        Assert.Equal(SceneIndex.MainMenu, _game.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(interstitials, _game.Interstitials);
        // Time stays stopped until the next run starts it.
        Assert.Equal(0f, _game.Engine.Time.TimeScale);
    }

    [Fact]
    public void QuitFromTheBattleMenu_StoresTheRecordWithoutAnnouncingIt()
    {
        Start("Easy");
        // Above the seeded record of 50, so quitting has a new high score to store.
        _game.Data.score = 75;
        _game.Control<UiButton>("Pause").Click();
        Assert.Equal(0f, _game.Engine.Time.TimeScale);
        Assert.True(_game.Find(BattleScene.PauseMenuName).ActiveSelf);

        Assert.True(_game.Control<UiButton>("QuitApp").Click());

        Assert.True(_game.Engine.QuitRequested);
        var saved = _game.SavedRecord();
        Assert.Equal(75, saved.highScore);
        // The record is kept but the announcement flag stays down, unlike leaving through the main
        // menu button, which does announce it.
        Assert.False(saved.newHighScore);
    }

    [Fact]
    public void ClosingTheWindowInABattle_StoresTheRecordAsQuitDoes()
    {
        Start("Easy");
        _game.Data.score = 65;

        // Calls the shutdown path directly, with no pause menu opened first, so the record has to
        // be stored from a running battle.
        GameSetup.Shutdown(_game.Engine);

        var saved = _game.SavedRecord();
        Assert.Equal(65, saved.highScore);
        Assert.False(saved.newHighScore);
    }

    [Fact]
    public void PauseAndContinue_StopAndRestartTheBattle()
    {
        Start("Easy");
        var menu = BattleGameMenu.instance!;
        _game.Control<UiButton>("Pause").Click();
        Assert.True(menu.IsPaused);
        Assert.Equal(0f, _game.Engine.Time.TimeScale);
        Assert.False(_game.Find("Pause").ActiveSelf);

        _game.Control<UiButton>("ContinueGame").Click();
        Assert.Equal(1f, _game.Engine.Time.TimeScale);
        Assert.False(_game.Find(BattleScene.PauseMenuName).ActiveSelf);

        // Once the battle is over, pausing is refused and continue does not restart time.
        EndBattle();
        // Called on the menu itself rather than through the button, so the refusal must come from
        // the method.
        menu.OpenPauseMenu();
        Assert.False(menu.IsPaused);
        Assert.Equal(0f, _game.Engine.Time.TimeScale);
    }

    [Fact]
    public void LosingTheWindowsFocus_PausesTheBattle_ButNotTheResultScreen()
    {
        Start("Easy");
        GameSetup.FocusLost(_game.Engine);
        Assert.True(BattleGameMenu.instance!.IsPaused);
        Assert.True(_game.Find(BattleScene.PauseMenuName).ActiveSelf);
        Assert.Equal(0f, _game.Engine.Time.TimeScale);

        _game.Control<UiButton>("ContinueGame").Click();
        // Continue has to come first: the battle must be running again for its end hold to play
        // out.
        EndBattle();
        GameSetup.FocusLost(_game.Engine);
        Assert.False(_game.Find(BattleScene.PauseMenuName).ActiveSelf);
        Assert.True(_game.Find(BattleScene.ResultScreenName).ActiveSelf);
    }

    [Fact]
    public void TheBattlesMusic_PausesWithTheGame_ResumesWithIt_AndStopsAtTheEnd()
    {
        Start("Easy");
        // The same player is held for the whole test, so pause, resume and stop are checked on one
        // playback rather than on a restarted one.
        var music = AudioManager.instance!.sounds.First(s => s.soundName == SoundNames.Background).Player!;
        Assert.True(music.IsPlaying);

        _game.Control<UiButton>("Pause").Click();
        Assert.True(music.IsPaused);
        _game.Control<UiButton>("ContinueGame").Click();
        Assert.False(music.IsPaused);
        Assert.True(music.IsPlaying);

        EndBattle();
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void MainMenuFromThePauseMenu_RecordsAndAnnouncesTheHighScore()
    {
        Start("Medium");
        _game.Data.score = 90;
        _game.Control<UiButton>("Pause").Click();
        _game.Control<UiButton>("BactToMainMenu").Click();
        _game.Frames(2);

        Assert.Equal(SceneIndex.MainMenu, _game.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(90, _game.SavedRecord().highScore);
        // The menu announces the score because this way out sets the flag that quitting leaves
        // down.
        Assert.True(MainMenu.instance!.newHighScore.ActiveSelf);
        Assert.Equal("Congratulation!\n\nNew high score!\n90", MainMenu.instance!.newHighScoreText.Text);
        Assert.Equal(1, _game.Interstitials);
    }

    [Fact]
    public void SecondBattle_AfterReturningToTheMenu_StartsWithEveryTallyAtZero()
    {
        Start("Hard");
        SetTallies(10, 5, 100, 40, 4, 6);
        var d = _game.Data;
        // SetTallies does not cover the enemy's bonus stock, so one counter is set by hand to show
        // that it is cleared as well.
        d.enemyFreezeCounter = 2;
        EndBattle();
        _game.Control<UiButton>(BattleScene.ResultButtonName).Click();
        _game.Frames(2);
        Assert.Equal(SceneIndex.MainMenu, _game.Engine.Scenes.ActiveSceneIndex);

        _game.StartBattle("Easy");

        var next = _game.Data;
        // The next battle runs on a new data object. A reference kept from before, such as d,
        // still shows the old battle's numbers.
        Assert.NotSame(d, next);
        Assert.Equal((0L, 0, 0L, 0, 0, 0),
            (next.score, next.collectedCoins, next.enemyScore, next.EnemyCollectedCoins, next.BattlePlayerShotBricks, next.BattleEnemyShotBricks));
        Assert.Equal(0, next.enemyFreezeCounter);
        var menu = BattleGameMenu.instance!;
        // The scoreboard texts are checked apart from the data, since stale labels could survive a
        // correct reset.
        Assert.Equal(("0", "0", "0", "0"), (menu.YourScore.Text, menu.EnemyScore.Text, menu.YourShotBricks.Text, menu.EnemyShotBricks.Text));
        Assert.False(_game.Find(BattleScene.ResultScreenName).ActiveSelf);
        Assert.Equal(1f, _game.Engine.Time.TimeScale);
    }

    [Theory]
    // last hit by the player or by the enemy -> whose tallies the brick pays
    [InlineData(false)]
    [InlineData(true)]
    public void BrickHitByBothSides_BelongsToTheSideWhoseHitDestroysIt(bool enemyLast)
    {
        Start("Easy");
        _game.Frames(1);
        var brick = _game.Engine.FindComponent<BrickManager>()!;
        // Health 3 with 2 damage from either side makes the second hit the deciding one: 3 - 2
        // leaves 1, and the next 2 destroy the brick.
        brick.health = 3;
        brick.healthDamage = 3;
        brick.ballDamage = 2;
        brick.enemyBallDamage = 2;
        var playerBall = _game.Engine.Instantiate(_game.Engine.FindComponent<Shooter>()!.ballTemplate!, new Vector2(0f, -2f));
        var enemyBall = _game.Engine.CreateObject("Enemy Ball", tag: Tags.EnemyBall);
        var d = _game.Data;

        brick.OnContactBegin(enemyLast ? playerBall : enemyBall);
        // The first hit pays neither side, although it took most of the health.
        Assert.Equal((0L, 0L), (d.score, d.enemyScore));
        brick.OnContactBegin(enemyLast ? enemyBall : playerBall);

        Assert.True(brick.GameObject.IsDestroying);
        // The destroying side gets 3 points, the brick's full value, and not the 4 damage dealt or
        // the 1 health that was left.
        Assert.Equal(enemyLast ? (0L, 3L) : (3L, 0L), (d.score, d.enemyScore));
        Assert.Equal(enemyLast ? (0, 1) : (1, 0), (d.BattlePlayerShotBricks, d.BattleEnemyShotBricks));
        // The coin amount is not pinned down; the test asks just that the destroying side has some
        // and the other side none.
        Assert.Equal(enemyLast, d.EnemyCollectedCoins > 0);
        Assert.Equal(!enemyLast, d.collectedCoins > 0);
        // The scoreboard shows it at once.
        var menu = BattleGameMenu.instance!;
        Assert.Equal(enemyLast ? ("0", "3", "0", "1") : ("3", "0", "1", "0"),
            (menu.YourScore.Text, menu.EnemyScore.Text, menu.YourShotBricks.Text, menu.EnemyShotBricks.Text));
    }

    [Fact]
    public void BrickLyingOnTheBottomWhenTheFreezeEnds_ShowsTheResult()
    {
        Start("Easy");
        _game.Frames(1);
        var brick = _game.Engine.FindComponent<BrickManager>()!;
        var bottom = _game.Find("Bottom");

        // Stands for a brick that was already touching the bottom: no new contact begins, so
        // staying in contact must be enough to end the battle.
        brick.OnContactStay(bottom);

        _game.FramesThroughTheEndHoldOfABattle();
        Assert.True(_game.Find(BattleScene.ResultScreenName).ActiveSelf);
        // Nobody has scored yet, so 0 against 0 comes out as a draw.
        Assert.Equal("Draw", BattleEndScreenManager.instance!.IsWinnerText.Text);
    }
}
