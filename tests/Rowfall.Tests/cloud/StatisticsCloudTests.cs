/*
 * Checks that run statistics from several GameOnDisk instances merge through one cloud directory.
 * A test makes its games with Computer, plays scripted runs with Run, and calls Settle so that the
 * store's cloud work is finished before figures are compared. The cloud directory lies under a
 * root that the test object owns, while each computer gets a data directory of its own. Several
 * engines live at once, so game state is reached through Data, which first makes that game's
 * engine the current one.
 */
using System.Text.Json;
using Rowfall.Platform;
using Rowfall.Platform.Cloud;
using Rowfall.State;
using Rowfall.Tests.Menus;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Cloud;

/// <summary>Two computers (data directories) signed in to one cloud folder: their statistics add up, in any order and
/// while both play.</summary>
public sealed class StatisticsCloudTests : IDisposable
{
    private readonly TempDataDir _root = new();
    private readonly List<GameOnDisk> _games = [];

    public void Dispose()
    {
        // The games go before the root, because the cloud directory they were set up with lies
        // inside it.
        foreach (var g in _games)
            g.Dispose();
        _root.Dispose();
    }

    private string Cloud => Path.Combine(_root.Path, "cloud");

    private GameOnDisk Computer(string name, bool signedIn = true)
    {
        var dir = new TempDataDir();
        // The settings file is written before the game is created, so it is in place when the menu
        // is entered. The cloud directory is set in both cases; only the profile entry tells a
        // signed-out computer from a signed-in one.
        var settings = new Dictionary<string, string> { [CloudSave.DirectorySetting] = Cloud };
        settings[CloudSave.ProfileSetting] = signedIn ? "tester" : "";
        File.WriteAllText(Path.Combine(dir.Path, Settings.FileName), JsonSerializer.Serialize(settings));
        var game = new GameOnDisk(dir);
        _games.Add(game);
        game.EnterMenu();
        Settle(game);
        Assert.True(name.Length > 0);
        return game;
    }

    // Two engines live at once: each computer's own game-state object, not the current engine's.
    private static DataManager Data(GameOnDisk game)
    {
        game.Engine.MakeCurrent();
        return game.Engine.Instances.Get<DataManager>()!;
    }

    private static void Settle(GameOnDisk game)
    {
        var store = Data(game).StatisticsStore;
        // A cloud task that hangs fails the test after ten seconds instead of blocking it. Data
        // has just made this engine current, and it stays so for the frame that follows.
        Assert.True(store.WaitForCloud(TimeSpan.FromSeconds(10)));
        game.Frames(1);
    }

    /// <summary>
    /// Score and bricks are set between the start and end notes, so they belong to this run. Each
    /// run counts 10 bricks, which makes brick totals ten times the number of runs.
    /// </summary>
    private static void Run(GameOnDisk game, long score)
    {
        var d = Data(game);
        d.NoteRunStarted();
        d.score = score;
        d.StatisticsStore.RunBricks = 10;
        d.NoteRunEnded();
    }

    [Fact]
    public void Runs_on_two_computers_add_up_on_both_whichever_starts_first()
    {
        var a = Computer("a");
        Run(a, 100);
        Run(a, 300);
        Settle(a);

        var b = Computer("b");
        // Entering the menu was enough for b to take in a's two runs.
        Assert.Equal(2, Data(b).StatisticsStore.Statistics.Runs);
        Run(b, 200);
        Settle(b);

        Run(a, 50);
        Settle(a);

        foreach (var g in new[] { a, b })
        {
            Settle(g);
            Run(g, 1);
            Settle(g);
        }
        // The first sees the second's last run at its next write.
        Data(a).StatisticsStore.Save();
        Settle(a);
        foreach (var g in new[] { a, b })
        {
            var s = Data(g).StatisticsStore.Statistics;
            // a played 100, 300, 50 and 1, b played 200 and 1: six runs, 60 bricks, best 300.
            Assert.Equal(6, s.Runs);
            Assert.Equal(60, s.Bricks);
            Assert.Equal(300, s.BestRun);
            Assert.Equal(2, s.Devices.Count);
        }
    }

    [Fact]
    public void Computers_playing_at_the_same_time_lose_no_run()
    {
        var a = Computer("a");
        var b = Computer("b");
        for (int i = 0; i < 20; i++)
        {
            Run(a, i);
            Run(b, i);
        }
        // One more round each after both have written: each sees everything.
        foreach (var g in new[] { a, b, a, b })
        {
            Settle(g);
            Data(g).StatisticsStore.Save();
        }
        Settle(a);
        Settle(b);
        // Twenty rounds on each of two computers make 40; a write that replaced the other's
        // figures would leave fewer.
        Assert.Equal(40, Data(a).StatisticsStore.Statistics.Runs);
        Assert.Equal(40, Data(b).StatisticsStore.Statistics.Runs);
    }

    [Fact]
    public void A_second_copy_on_a_held_folder_writes_no_cloud_statistics()
    {
        var a = Computer("a");
        Run(a, 100);
        Settle(a);
        var document = Directory.GetFiles(Cloud, "*.statistics.json").Single();
        // Gone, so that any write by the second copy shows.
        File.Delete(document);

        // The same data folder opened again while the first copy holds it.
        var second = new GameOnDisk(a.Dir);
        _games.Add(second);
        second.EnterMenu();
        // Without this the missing document below would say nothing about a held folder.
        Assert.True(second.Engine.DataFolderInUse);
        Run(second, 500);
        Settle(second);

        Assert.False(File.Exists(document));
    }

    [Fact]
    public void A_computer_signed_out_keeps_its_statistics_to_itself()
    {
        var a = Computer("a", signedIn: false);
        Run(a, 100);
        Settle(a);
        // GetFiles throws on a missing directory, so existence is tested first; no directory at
        // all also passes.
        Assert.False(Directory.Exists(Cloud) && Directory.GetFiles(Cloud, "*.statistics.json").Length > 0);

        var b = Computer("b");
        Assert.Equal(0, Data(b).StatisticsStore.Statistics.Runs);
    }
}
