/*
 * Writes through GameLog into a real folder under the system temp path and reads the files back by
 * the names GameLog.RotatedName gives. The constructor makes the folder and Dispose deletes it;
 * xunit builds a new instance for each test, so no test sees another's files. The console side is
 * TextWriter.Null or a BrokenWriter that throws, and Contains shows what the log still holds in
 * memory. Fifo puts a named pipe where the log file would be.
 */
using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

/// <summary>The log never throws and never waits for its file, appends beside another copy, and rotates.</summary>
public sealed class GameLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rowfall-log-" + Guid.NewGuid().ToString("N"));

    public GameLogTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Number 0 is the running log; higher numbers are older ones, so 1 is the start before this
    /// one.
    /// </summary>
    private string LogFile(int n = 0) => Path.Combine(_dir, GameLog.RotatedName(n));

    /// <summary>
    /// TextWriter's own string overloads end in Write(char), so throwing there and in
    /// WriteLine(string) fails the output by either route.
    /// </summary>
    private sealed class BrokenWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => throw new IOException("No space left on device");

        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }

    [Fact]
    public void Two_copies_on_one_folder_keep_each_others_lines()
    {
        using (var first = new GameLog(TextWriter.Null, TextWriter.Null))
        using (var second = new GameLog(TextWriter.Null, TextWriter.Null))
        {
            first.OpenFile(_dir);
            // Without rotate: false the second log would move aside the file the first is still
            // writing.
            second.OpenFile(_dir, rotate: false);
            for (int i = 0; i < 300; i++)
            {
                first.Info($"first {i}");
                second.Info($"second {i}");
            }
        }

        var lines = File.ReadAllLines(LogFile());
        Assert.Equal(600, lines.Length);
        for (int i = 0; i < 300; i++)
        {
            Assert.Single(lines, l => l.EndsWith($" first {i}", StringComparison.Ordinal));
            Assert.Single(lines, l => l.EndsWith($" second {i}", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Output_that_cannot_be_written_costs_lines_never_the_caller()
    {
        using var log = new GameLog(new BrokenWriter(), new BrokenWriter()) { EchoInfo = true };
        log.OpenFile(_dir);

        log.Info("plain");
        log.Warning("careful");
        log.Error("broken");

        Assert.True(log.Contains("plain") && log.Contains("careful") && log.Contains("broken"));
        // Closes the file before it is read. The using disposes the log again at the end, so a
        // second Dispose must do no harm.
        log.Dispose();
        Assert.Equal(3, File.ReadAllLines(LogFile()).Length);
    }

    [Fact]
    public void Each_start_moves_the_last_log_aside_and_the_newest_five_stay()
    {
        for (int start = 1; start <= 7; start++)
        {
            // Disposed at the end of each pass, so the next start finds a closed file to move.
            using var log = new GameLog(TextWriter.Null, TextWriter.Null);
            log.OpenFile(_dir);
            log.Info($"start {start}");
        }
        // A second copy of the game on the folder appends to the running log instead.
        using (var copy = new GameLog(TextWriter.Null, TextWriter.Null))
        {
            copy.OpenFile(_dir, rotate: false);
            copy.Info("second copy");
        }

        Assert.Equal(GameLog.KeptFiles, Directory.GetFiles(_dir, "rowfall*.log").Length);
        Assert.False(File.Exists(LogFile(GameLog.KeptFiles)));
        Assert.EndsWith("start 7", File.ReadAllLines(LogFile())[0]);
        Assert.EndsWith("second copy", File.ReadAllLines(LogFile())[1]);
        // With five kept, file 1 holds start 6 and file 4 holds start 3; starts 1 and 2 are gone.
        for (int n = 1; n < GameLog.KeptFiles; n++)
            Assert.EndsWith($"start {7 - n}", Assert.Single(File.ReadAllLines(LogFile(n))));
    }

    [Fact]
    public async Task A_pipe_in_place_of_the_log_file_is_not_opened_and_the_lines_stay_in_memory()
    {
        if (!Fifo.Make(LogFile()))
            return;
        using var log = new GameLog(TextWriter.Null, TextWriter.Null);

        // Opening a pipe can block until its other end is opened, so this runs on another thread
        // and a hang becomes a failed assert after 20 seconds.
        var done = Task.Run(() =>
        {
            log.OpenFile(_dir);
            log.Warning("still here");
            log.Dispose();
        });

        Assert.True(done == await Task.WhenAny(done, Task.Delay(TimeSpan.FromSeconds(20))), "the log waited for a pipe");
        Assert.True(log.Contains("still here"));
        // The pipe is still there, neither moved aside nor replaced by an ordinary file.
        Assert.True(DataFile.IsSpecial(LogFile()));
    }
}

/// <summary>Named pipes for tests (Linux and macOS); false where the system has none.</summary>
internal static class Fifo
{
    public static bool Make(string path)
    {
        if (OperatingSystem.IsWindows())
            return false;
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
