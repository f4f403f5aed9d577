/*
 * Checks how the game's file access behaves when a path in the data folder does not act like an
 * ordinary file. The first test plays a short session with a named pipe at one data path, the
 * second drives DataFile.Bounded directly with an operation held open by an event, and the third
 * starts a game over leftover temporary files. Work that could block runs in a task raced against
 * Patience, so a regression fails the test instead of hanging the run. The tests share only the
 * temporary data folder.
 */
using System.Diagnostics;
using Rowfall.Platform;
using Rowfall.State;
using Rowfall.Tests.Menus;
using Rowfall.Tests.Platform;

namespace Rowfall.Tests.State;

/// <summary>
/// Data files that are not files, folders that do not answer and temporary files left by writes cut off: the game
/// never waits on them, never writes over them, and tells the player when the progress cannot be read.
/// </summary>
public sealed class DataFileTests : IDisposable
{
    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData("/player_v2.data", true)]
    [InlineData("/player_ledgers.json", true)]
    [InlineData("/settings.json", false)]
    [InlineData("/player_bonusGame.data", false)]
    [InlineData("/rowfall.lock", false)]
    [InlineData("/rowfall.log", false)]
    public async Task A_pipe_in_place_of_a_data_file_is_unreadable_stays_in_place_and_never_blocks(string name, bool progress)
    {
        // Where no pipe can be made, the test ends here and passes without having checked
        // anything.
        if (!Fifo.Make(_dir.File(name)))
            return;

        // The session runs on a pool thread because opening a pipe with nobody at the other end
        // can block for good, and the test must stay free to time it.
        var play = Task.Run(() =>
        {
            using var game = new GameOnDisk(_dir);
            game.EnterMenu();
            var d = game.Data;
            var told = game.Engine.FindComponent<Rowfall.Online.DatabaseHighscore>()!.popUpMessage.Text;
            game.Engine.Services.Settings.Set("developerKeys", "false");
            d.AddCoins(5);
            d.SaveData();
            Assert.Equal(0, SaveSystem.LoadBonus(_dir.Path, game.Engine.Log.Error));
            game.Frames(3);
            return (d.SaveFileUnreadable, told);
        });

        // WhenAny hands back whichever task ended first, so equality means the session beat the
        // delay. A session that threw also counts as ended; awaiting it below rethrows its
        // failure.
        Assert.True(play == await Task.WhenAny(play, Task.Delay(Patience)), $"the game waited for a pipe at {name}");
        var (unreadable, told) = await play;
        Assert.Equal(progress, unreadable);
        Assert.Equal(progress, told == DataManager.ProgressNotLoadedMessage);
        Assert.True(DataFile.IsSpecial(_dir.File(name)), "the pipe was replaced");
    }

    [Fact]
    public async Task An_operation_that_does_not_answer_fails_in_time_and_its_file_fails_at_once_until_it_ends()
    {
        var path = _dir.File("/hung");
        using var release = new ManualResetEventSlim();
        var watch = Stopwatch.StartNew();

        // Far shorter than DataFile.Limit, so the elapsed-time check below shows that the limit
        // passed in was the one that counted.
        var limit = TimeSpan.FromMilliseconds(300);

        var hung = Assert.Throws<IOException>(() => DataFile.Bounded(path, () => release.Wait(), limit));
        Assert.Contains("did not answer", hung.Message);
        Assert.True(watch.Elapsed < DataFile.Limit);
        // This operation would finish at once, so the exception can only come from the path still
        // being marked by the first one.
        var again = Assert.Throws<IOException>(() => DataFile.Bounded(path, () => 1));
        Assert.Contains("does not answer", again.Message);
        Assert.Equal(2, DataFile.Bounded(_dir.File("/other"), () => 2));

        // The mark goes only after the released operation has ended on its own thread, so the path
        // is polled until a call gets through.
        release.Set();
        var answered = Task.Run(async () =>
        {
            while (true)
            {
                try
                {
                    return DataFile.Bounded(path, () => 3);
                }
                catch (IOException)
                {
                    await Task.Delay(10);
                }
            }
        });
        Assert.True(answered == await Task.WhenAny(answered, Task.Delay(Patience)));
        Assert.Equal(3, await answered);
    }

    [Fact]
    public void Temporary_files_of_cut_off_writes_are_removed_at_start_and_those_of_a_running_write_stay()
    {
        int dead = DeadProcessId();
        var cut = _dir.File($"/.player_v2.data.{dead}.1.tmp");
        // Carries this live process's number, so only its age of two hours can give it away; the
        // running one below has the same number but is fresh.
        var oldCut = _dir.File($"/.settings.json.{Environment.ProcessId}.7.tmp");
        var running = _dir.File($"/.player_v2.data.{Environment.ProcessId}.9.tmp");
        var notOurs = _dir.File("/.notes.tmp");
        foreach (var f in new[] { cut, oldCut, running, notOurs })
            File.WriteAllText(f, "x");
        File.SetLastWriteTimeUtc(oldCut, DateTime.UtcNow - TimeSpan.FromHours(2));
        // A synced cloud folder: another machine's write may be running, so only old ones go.
        var cloud = Path.Combine(_dir.Path, "cloud");
        Directory.CreateDirectory(cloud);
        var cloudRecent = Path.Combine(cloud, $".player.json.{dead}.3.tmp");
        var cloudOld = Path.Combine(cloud, $".player.json.{dead}.4.tmp");
        File.WriteAllText(cloudRecent, "x");
        File.WriteAllText(cloudOld, "x");
        File.SetLastWriteTimeUtc(cloudOld, DateTime.UtcNow - TimeSpan.FromHours(2));

        using (var game = new GameOnDisk(_dir))
        {
            game.EnterMenu();
            game.Frames(2);
            var watch = Stopwatch.StartNew();
            // The cloud folder is cleaned while frames run, so the loop gives it time. Running out
            // of time is not a failure here; the checks below decide.
            while (File.Exists(cloudOld) && watch.Elapsed < BackgroundWait.Limit)
            {
                game.Frames(1);
                Thread.Sleep(5);
            }
        }

        Assert.False(File.Exists(cut));
        Assert.False(File.Exists(oldCut));
        Assert.True(File.Exists(running));
        Assert.True(File.Exists(notOurs));
        Assert.False(File.Exists(cloudOld));
        Assert.True(File.Exists(cloudRecent));
    }

    // Above any process number a system hands out.
    private static int DeadProcessId() => int.MaxValue - 1;
}
