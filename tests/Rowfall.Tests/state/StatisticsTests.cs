/*
 * Checks play statistics at two levels. The first tests merge PlayStatistics objects in memory;
 * the others run a GameOnDisk on a temporary folder, count through its data object and then look
 * at the file or at a restarted game. The failure tests put something unreadable at the file's
 * path before the game starts, or stop the write just before its rename.
 */
using Rowfall.Platform;
using Rowfall.State;
using Rowfall.Tests.Menus;
using Rowfall.Tests.Platform;

namespace Rowfall.Tests.State;

/// <summary>The statistics file beside the save: counting, merging between computers, and files that are not right.</summary>
public sealed class StatisticsTests : IDisposable
{
    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string StatsPath => Path.Combine(_dir.Path, StatisticsStore.FileName);

    /// <summary>
    /// Builds one computer's statistics with figures that are easy to add up: ten seconds and one
    /// video coin for each run, and runs ending a minute apart from the same start.
    /// </summary>
    private static PlayStatistics Played(string device, long sequence, int runs, long bricks, long best)
    {
        var stats = new PlayStatistics();
        var d = stats.For(device);
        (d.Sequence, d.Runs, d.Bricks, d.BestRun, d.RunSeconds) = (sequence, runs, bricks, best, runs * 10.0);
        d.Coins[(int)CoinSource.Videos] = runs;
        for (int i = 1; i <= runs; i++)
            d.Recent.Add(new RunRecord { Number = i, Score = i, Seconds = 10, EndedUtc = new DateTime(2027, 1, 1).AddMinutes(i) });
        return stats;
    }

    [Fact]
    public void Copies_merge_to_the_same_totals_in_either_order_and_keep_each_computers_later_entry()
    {
        var a = Played("a", sequence: 5, runs: 3, bricks: 30, best: 900);
        var b = Played("b", sequence: 2, runs: 4, bricks: 40, best: 400);
        var staleA = Played("a", sequence: 4, runs: 2, bricks: 20, best: 800);
        // b now carries an old entry for a, with sequence 4 and 2 runs. The merge must replace it
        // with sequence 5, giving 3 + 4 = 7 runs; adding it as well would give 9.
        b.MergeFrom(staleA);

        // MergeFrom changes the object it is called on, so each order starts from a copy made
        // through JSON, and a and b stay unmerged for the other order.
        var ab = PlayStatistics.FromJson(a.ToJson());
        Assert.True(ab.MergeFrom(b));
        var ba = PlayStatistics.FromJson(b.ToJson());
        Assert.True(ba.MergeFrom(a));

        foreach (var merged in new[] { ab, ba })
        {
            Assert.Equal(7, merged.Runs);
            Assert.Equal(70, merged.Bricks);
            Assert.Equal(900, merged.BestRun);
            Assert.Equal(7, merged.Coins(CoinSource.Videos));
            Assert.Equal(10, merged.AverageRunSeconds);
            Assert.Equal(7, merged.Recent().Count);
        }
        Assert.Equal(ab.ToJson(), ba.ToJson());
        // MergeFrom returns false when it brings nothing new, here for an equal copy and for an
        // entry with a lower sequence.
        Assert.False(ab.MergeFrom(ba));
        Assert.False(ab.MergeFrom(staleA));
    }

    [Fact]
    public void The_chart_shows_the_last_thirty_runs_of_all_computers_in_order()
    {
        var stats = Played("a", 1, runs: 25, bricks: 0, best: 0);
        stats.MergeFrom(Played("b", 1, runs: 20, bricks: 0, best: 0));

        // The 25 and 20 runs make 45, more than the list holds. Both computers have runs ending at
        // minutes 1 to 20, so the order check allows equal times, and the newest is a's run at
        // minute 25.
        var recent = stats.Recent();

        Assert.Equal(PlayStatistics.RecentRuns, recent.Count);
        Assert.True(recent.Zip(recent.Skip(1)).All(p => p.First.EndedUtc <= p.Second.EndedUtc));
        Assert.Equal(new DateTime(2027, 1, 1).AddMinutes(25), recent[^1].EndedUtc);
    }

    [Fact]
    public void A_run_a_battle_a_bonus_and_rewards_are_counted_and_survive_a_restart()
    {
        // The block disposes the first game before the second one opens the same folder.
        using (var game = new GameOnDisk(_dir))
        {
            game.EnterMenu();
            var d = game.Data;
            d.NoteRunStarted();
            game.Engine.Time.Time += 42;
            d.StatisticsStore.RunBricks = 17;
            d.score = 350;
            d.collectedCoins = 25;
            d.NoteBonusUsed(BonusKeys.Freeze);
            d.NoteBonusUsed(BonusKeys.Freeze);
            d.NoteBonusUsed(BonusKeys.Laser);
            d.NoteRunEnded();
            // The second start ends as a battle. Its 4 bricks join the 17 for a total of 21, but
            // it adds neither to Runs nor to the recent list, which both stay at one.
            d.NoteRunStarted();
            d.StatisticsStore.RunBricks = 4;
            d.NoteBattleEnded(difficulty: 2, BattleOutcome.Won, coins: 60);
            d.NoteCoinsEarned(CoinSource.Videos, 125);
            d.NoteCoinsEarned(CoinSource.Achievements, 100);
        }

        using var again = new GameOnDisk(_dir);
        again.EnterMenu();
        var stats = again.Data.StatisticsStore.Statistics;
        Assert.Equal(1, stats.Runs);
        Assert.Equal(42, stats.RunSeconds, 3);
        Assert.Equal(21, stats.Bricks);
        Assert.Equal(350, stats.BestRun);
        // Positions 1 to 5 are bonus numbers: the two freezes are counted under 3 and the laser
        // under 5.
        Assert.Equal([0L, 0, 2, 0, 1], Enumerable.Range(1, 5).Select(stats.Bonus));
        Assert.Equal(1, stats.Battles(2, BattleOutcome.Won));
        Assert.Equal(0, stats.Battles(0, BattleOutcome.Won));
        // In the enum's order: 25 collected in the run, 60 from the battle, 125 from videos and
        // 100 from achievements.
        Assert.Equal([25L, 60, 125, 100], Enum.GetValues<CoinSource>().Select(stats.Coins));
        Assert.Single(stats.Recent());
        Assert.Single(stats.Devices);
    }

    /// <summary>
    /// All but the first case are valid JSON, so parsing alone is not enough: a null root, an
    /// array, an unknown version and a text in place of a number must be rejected as well.
    /// </summary>
    public static TheoryData<string, string> Undecodable => new()
    {
        { "garbage", "{ not json" },
        { "null", "null" },
        { "an array", "[1, 2]" },
        { "another version", "{\"version\": 9, \"devices\": {}}" },
        { "wrong types", "{\"version\": 1, \"devices\": {\"a\": {\"runs\": \"many\"}}}" },
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void An_undecodable_file_is_set_aside_and_counting_starts_afresh(string kind, string content)
    {
        File.WriteAllText(StatsPath, content);
        using var game = new GameOnDisk(_dir);
        game.EnterMenu();

        game.Data.NoteCoinsEarned(CoinSource.Videos, 5);

        var aside = Assert.Single(Directory.GetFiles(_dir.Path, StatisticsStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The total is exactly 5 at the usual path, so a new file was begun there after the old
        // one was moved.
        Assert.Equal(5, PlayStatistics.FromJson(File.ReadAllBytes(StatsPath)).Coins(CoinSource.Videos));
        Assert.True(kind.Length > 0);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_never_written_over()
    {
        // A folder at the file's path makes reading fail without there being any content to
        // decode. It must stay in place while counting goes on in memory.
        Directory.CreateDirectory(StatsPath);
        using var game = new GameOnDisk(_dir);
        game.EnterMenu();

        game.Data.NoteCoinsEarned(CoinSource.Videos, 5);

        Assert.True(Directory.Exists(StatsPath));
        Assert.Equal(5, game.Data.StatisticsStore.Statistics.Coins(CoinSource.Videos));
    }

    [Fact]
    public async Task A_pipe_in_place_of_the_file_is_left_alone_and_never_blocks()
    {
        // Where no pipe can be made, the test passes here without checking anything.
        if (!Fifo.Make(StatsPath))
            return;
        // Opening a pipe for reading can wait for a writer forever, so the game runs in its own
        // task and the test waits at most 30 seconds for it.
        var play = Task.Run(() =>
        {
            using var game = new GameOnDisk(_dir);
            game.EnterMenu();
            game.Data.NoteCoinsEarned(CoinSource.Videos, 5);
            return game.Data.StatisticsStore.Statistics.Coins(CoinSource.Videos);
        });

        Assert.True(play == await Task.WhenAny(play, Task.Delay(TimeSpan.FromSeconds(30))), "the game waited for the pipe");
        // Awaiting the finished task also rethrows an exception from the game.
        Assert.Equal(5, await play);
        Assert.True(DataFile.IsSpecial(StatsPath));
    }

    [Fact]
    public void A_write_cut_before_its_rename_leaves_the_previous_statistics_whole()
    {
        using var game = new GameOnDisk(_dir);
        game.EnterMenu();
        game.Data.NoteCoinsEarned(CoinSource.Videos, 5);
        var before = File.ReadAllBytes(StatsPath);

        // Throwing before the rename leaves the new content in the temporary file only, so the
        // file keeps 5 rather than 12. The exception must not leave NoteCoinsEarned, as nothing
        // here catches it; it is expected in the log.
        AtomicFile.BeforeReplace.Value = _ => throw new IOException("power lost");
        try
        {
            game.Data.NoteCoinsEarned(CoinSource.Videos, 7);
        }
        finally
        {
            AtomicFile.BeforeReplace.Value = null;
        }

        Assert.Equal(before, File.ReadAllBytes(StatsPath));
        Assert.Equal(5, PlayStatistics.FromJson(File.ReadAllBytes(StatsPath)).Coins(CoinSource.Videos));
        Assert.True(game.Engine.Log.ContainsPart("Cannot write statistics"));
    }
}
