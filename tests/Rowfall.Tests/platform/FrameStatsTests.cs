/*
 * Checks the frame statistics through the name=value lines they write and the overlay text they
 * format. Some tests let the headless host record a real run; others call BeginFrame and EndFrame
 * themselves, to control what happens inside a frame. Lines turns the written text into a
 * dictionary and Number reads one figure from it.
 */
using System.Globalization;
using System.Text;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps them from
/// disturbing each other's allocation figures.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public sealed class FrameStatsTests
{
    /// <summary>
    /// Splits at the first '=' only, so a value such as "runtime=40 window=120" stays whole. A name
    /// written twice makes ToDictionary throw and fails the test.
    /// </summary>
    private static Dictionary<string, string> Lines(FrameStats stats)
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        stats.Write(text);
        return text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.TrimEnd('\r').Split('=', 2))
            .ToDictionary(p => p[0], p => p[1]);
    }

    private static double Number(Dictionary<string, string> lines, string name) =>
        double.Parse(lines[name], CultureInfo.InvariantCulture);

    [Fact]
    public void AHeadlessRun_CountsEveryFramePhysicsStepAndBall()
    {
        using var dir = new TempDataDir();
        using var session = GameSetup.Boot(new LaunchOptions { DataDirectory = dir.Path, Seed = 3, Start = "endless", Autoplay = true });
        var stats = new FrameStats();
        HeadlessHost.Run(session, 600, stats: stats);

        var lines = Lines(stats);
        Assert.Equal(600, Number(lines, "frames"));
        Assert.Equal(FrameStats.WarmUpFrames, 600 - Number(lines, "steady_frames"));
        // 10 s of game time at 0.02 s per physics step, give or take the steps before the run began.
        Assert.InRange(Number(lines, "physics_steps"), 400, 501);
        Assert.True(Number(lines, "physics_step_mean_us") > 0);
        Assert.True(Number(lines, "balls_in_play_max") >= 1);
        Assert.True(Number(lines, "frame_mean_us") > 0);
        Assert.True(Number(lines, "frame_p99_us") > 0);
        Assert.True(Number(lines, "steady_frame_p99_us") > 0);
        Assert.InRange(Number(lines, "allocating_frames"), 0, 600);
        // A headless run has no window: no start-up figure is made up for it.
        Assert.False(lines.ContainsKey("startup_first_frame_ms"));
    }

    [Fact]
    public void RecordingAndTheOverlayText_AllocateNothing()
    {
        using var dir = new TempDataDir();
        using var session = GameSetup.Boot(new LaunchOptions { DataDirectory = dir.Path, Seed = 3 });
        var stats = new FrameStats();
        var overlay = new StringBuilder(256);
        HeadlessHost.Run(session, 120, stats: stats);
        stats.FormatOverlay(overlay);

        // The engine is not stepped here, so only the recorder and the text formatting are
        // measured, not the game.
        void OneFrame()
        {
            stats.BeginFrame(session.Engine);
            stats.EndFrame(session.Engine);
            stats.FormatOverlay(overlay);
        }
        // Unmeasured rounds first, so that one-time costs such as compiling the methods are over
        // before counting starts.
        for (int i = 0; i < 200; i++)
            OneFrame();

        long bytes = SteadyAllocation.Quietest(OneFrame, 200, out var figures);
        Assert.True(bytes == 0, figures);
        var text = overlay.ToString();
        Assert.Contains("frame ", text);
        Assert.Contains("p99 ", text);
        Assert.Contains("physics ", text);
        Assert.Contains("B/frame", text);
        Assert.EndsWith("balls 0", text);
    }

    [Fact]
    public void ASlowFrameAndACollectorPause_ShowBesideAQuickP99()
    {
        using var dir = new TempDataDir();
        using var session = GameSetup.Boot(new LaunchOptions { DataDirectory = dir.Path, Seed = 3 });
        var stats = new FrameStats();
        for (int i = 0; i < 200; i++)
        {
            stats.BeginFrame(session.Engine);
            if (i == 0)
                Thread.Sleep(200); // the first frame makes the first screen: not counted as the slowest
            // One slow frame in 200 is 0.5 percent, less than the one percent above the p99, so it
            // raises the maximum and leaves the p99 quick.
            if (i == 150)
            {
                Thread.Sleep(40);
                // A forced, blocking collection inside the frame ensures a pause and a generation
                // 2 count to report.
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            }
            stats.EndFrame(session.Engine);
        }

        var lines = Lines(stats);
        // The lower bound is the 40 ms sleep; the upper one lies just under the first frame's 200
        // ms, so counting that frame would fail.
        Assert.InRange(Number(lines, "frame_max_us"), 40_000, 199_999);
        Assert.True(Number(lines, "frame_p99_us") < 40_000, lines["frame_p99_us"]);
        Assert.True(Number(lines, "gc_pause_ms") > 0, lines["gc_pause_ms"]);
        Assert.True(Number(lines, "gen2_collections") >= 1);
    }

    [Fact]
    public void StartupFigures_AreWrittenOnceTheHostSetsThem()
    {
        var stats = new FrameStats { StartupMilliseconds = 412.5, StartupBreakdown = "runtime=40 window=120" };
        var lines = Lines(stats);
        Assert.Equal(412.5, Number(lines, "startup_first_frame_ms"));
        Assert.Equal("runtime=40 window=120", lines["startup_breakdown"]);
        // No frame was recorded, so the count and percentiles must come out as zero rather than
        // fail on an empty set.
        Assert.Equal(0, Number(lines, "frames"));
        Assert.Equal(0, Number(lines, "frame_p99_us"));
        Assert.Equal(0, Number(lines, "steady_frame_p99_us"));
    }
}
