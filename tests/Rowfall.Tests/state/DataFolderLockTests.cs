using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;

namespace Rowfall.Tests.State;

/// <summary>Two games on one data folder: the second must not undo the first's progress when it closes.</summary>
public sealed class DataFolderLockTests
{
    private static DataManager Data(GameSession s)
    {
        HeadlessHost.Run(s, 1);
        return DataManager.instance!;
    }

    [Fact]
    public void A_second_game_on_the_same_folder_saves_nothing_and_says_so()
    {
        using var dir = new TempDataDir();
        var first = GameSetup.Boot(new LaunchOptions { DataDirectory = dir.Path, Seed = 1 });
        var second = GameSetup.Boot(new LaunchOptions { DataDirectory = dir.Path, Seed = 2 });
        int startBalls, ballSpeed;
        long coins;
        try
        {
            Assert.False(first.Engine.DataFolderInUse);
            Assert.True(second.Engine.DataFolderInUse);

            var a = Data(first);
            startBalls = a.levelOfBallsNumber;
            a.AddCoins(500);
            a.BuyBallSpeed(100);
            a.SaveData();
            ballSpeed = a.levelOfBallSpeed;
            coins = a.Coins;
            var b = Data(second);
            // The menu tells the player at once.
            var table = Rowfall.Online.DatabaseHighscore.instance!;
            Assert.True(table.popUpPanel.ActiveSelf);
            Assert.Equal(DataManager.AlreadyRunningMessage, table.popUpMessage.Text);
            Assert.Null(b.TakeLoadProblemMessage());
            b.AddCoins(900);
            b.BuyNumberOfBall(100);

            // The second closes last, as in the finding: its close-time save must not replace the first's.
            GameSetup.Shutdown(first.Engine);
            GameSetup.Shutdown(second.Engine);

            Assert.Null(a.TakeLoadProblemMessage());
            Assert.Contains(second.Engine.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Another copy of the game"));
        }
        finally
        {
            first.Dispose();
            second.Dispose();
        }

        // Once both are closed the folder is free again, and it holds the first game's purchase only.
        using var third = GameSetup.Boot(new LaunchOptions { DataDirectory = dir.Path, Seed = 3 });
        Assert.False(third.Engine.DataFolderInUse);
        var c = Data(third);
        Assert.Equal(ballSpeed, c.levelOfBallSpeed);
        Assert.Equal(startBalls, c.levelOfBallsNumber);
        Assert.Equal(coins, c.Coins);
        Assert.Null(c.TakeLoadProblemMessage());
    }

    [Fact]
    public void The_hold_ends_with_its_engine_and_a_left_lock_file_holds_nothing()
    {
        using var dir = new TempDataDir();
        // A lock file left by a game that crashed: only the open file holds the folder, not its presence.
        File.WriteAllText(Path.Combine(dir.Path, DataFolderLock.FileName), "");
        var first = GameSetup.Boot(new LaunchOptions { DataDirectory = dir.Path, Seed = 1 });
        Assert.False(first.Engine.DataFolderInUse);
        first.Dispose();

        using var next = GameSetup.Boot(new LaunchOptions { DataDirectory = dir.Path, Seed = 2 });
        Assert.False(next.Engine.DataFolderInUse);
        var d = Data(next);
        d.AddCoins(7);
        d.SaveData();
        Assert.Null(d.TakeLoadProblemMessage());
    }
}
