/*
 * Records one autopiloted endless run from a fixed seed and replays it where scheduling or
 * compilation could change the result. Recorded boots a session, runs it for a number of frames
 * and takes the recording before shutting down. One test replays that recording in parallel inside
 * this process; the other writes it to a file and starts the game on it in a child process, then
 * reads the result from its output.
 */
using System.Diagnostics;
using Rowfall.Platform;
using Rowfall.Replay;
using Rowfall.Scenes;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Replay;

/// <summary>One recorded run, played again and again: 32 times at once on as many threads, and by the game's own
/// headless replayer in other processes under other ways of compiling it; every end state is the recorded one.</summary>
public sealed class DeterminismTests
{
    /// <summary>
    /// Hiding the environment variables keeps the machine's own settings out of the recording, so
    /// seed and frame count decide the run.
    /// </summary>
    private static RecordedRun Recorded(TempDataDir dir, int seed, int frames)
    {
        var session = GameSetup.Boot(new LaunchOptions
        {
            DataDirectory = dir.Path,
            Seed = seed,
            Start = "endless",
            AutoAim = true,
            EnvironmentVariable = _ => null,
        });
        HeadlessHost.Run(session, frames);
        // The recording is finished while the engine still lives; Shutdown comes after it.
        var run = RunRecorder.Of(session.Engine)!.Finish()!;
        GameSetup.Shutdown(session.Engine);
        return run;
    }

    [Fact]
    public void Thirty_two_replays_at_once_end_alike()
    {
        using var dir = new TempDataDir();
        using var scratch = new TempDataDir();
        var run = Recorded(dir, 41, 1800);

        var hashes = new string[32];
        // All replays share the one run, and each writes only its own slot of the array, so no
        // lock is needed.
        Parallel.For(0, hashes.Length, new ParallelOptions { MaxDegreeOfParallelism = 32 }, i =>
        {
            var outcome = GameSetup.PlayReplay(run, scratch.Path);
            hashes[i] = Convert.ToHexString(outcome.EndHash) + " " + outcome.Score;
        });

        Assert.All(hashes, h => Assert.Equal(Convert.ToHexString(run.EndHash) + " " + run.Score, h));
    }

    [Theory]
    [InlineData("DOTNET_TieredCompilation", "0")]
    [InlineData("DOTNET_EnableAVX", "0")]
    [InlineData("DOTNET_EnableHWIntrinsic", "0")]
    public void The_game_replays_a_file_in_another_process_under_another_compilation(string variable, string value)
    {
        using var dir = new TempDataDir();
        var run = Recorded(dir, 43, 900);
        string file = Path.Combine(dir.Path, "run" + ReplayFile.Extension);
        File.WriteAllBytes(file, ReplayFile.Write(run));
        string game = Path.Combine(AppContext.BaseDirectory, "Rowfall.dll");

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--replay", file })
            start.ArgumentList.Add(a);
        // The runtime reads these switches when it starts, so they are set for a child process and
        // not in this one.
        start.Environment[variable] = value;
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the replay did not finish in a minute");

        Assert.Equal(0, p.ExitCode);
        // The space after the score keeps 12 from matching a printed 123.
        Assert.Contains($"score={run.Score} ", output);
        Assert.Contains($"end={Convert.ToHexString(run.EndHash)} reproduced=yes", output);
    }
}
