using System.Diagnostics;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Bench;

/// <summary>
/// Real play as the headless game runs it with <c>--autoaim</c> (the scripted player aiming at the lowest brick with
/// ordinary drags and firing bonuses near the line) on fresh data: the whole run, from the Play press until the run
/// ends, for seeds 1, 2 and 3. Nothing is held or taken away: the levels, balls and bricks are a new player's. The
/// physics figure is per 0.02-s step over every step of the three runs; the frame figure times the whole frame
/// (autopilot and engine), as <c>--stats</c> does headless; allocation counts every frame up to the menu's load after the run. These in-process runs
/// come after the bench's warm-up, so they time optimised code. The <c>process_*</c> figures are the same runs as
/// the game itself plays them: <c>Rowfall --headless --autoaim --start endless --seed N --stats FILE</c> in a fresh
/// process each (built here in Release first), compilation on the way included; the <c>package_*</c> figures the same
/// runs of the game published as its release packages are (ReadyToRun: compiled ahead, as a player's copy starts).
/// </summary>
public sealed class RealPlay : BenchScenario
{
    public static readonly int[] Seeds = { 1, 2, 3 };
    /// <summary>A run that lasts longer is cut here (ten minutes of game time).</summary>
    public const int MaxFrames = 60 * 600;

    public override string Name => "real_play";

    public override void Run(TextWriter output, BenchOptions options)
    {
        long stepTicks = 0, steps = 0, allocated = 0, bricks = 0, balls = 0;
        int frames = 0;
        var times = new FrameTimes(MaxFrames * Seeds.Length);
        foreach (int seed in Seeds)
        {
            var dir = Path.Combine(Path.GetTempPath(), $"rowfall-bench-real-{Environment.ProcessId}-{seed}");
            var session = GameSetup.Boot(new LaunchOptions { DataDirectory = dir, Seed = seed, Start = "endless", AutoAim = true });
            var engine = session.Engine;
            HeadlessHost.RunStartScript(session);
            long ticks0 = engine.Physics.StepTicksTotal, steps0 = engine.Physics.StepCount;
            int runFrames = 0;
            // The menu's load at the end of the run's last frame is left out, as a scene's own load is.
            long loadStarted = -1;
            void OnLoading(int _) => loadStarted = GC.GetAllocatedBytesForCurrentThread();
            engine.SceneLoading += OnLoading;
            while (runFrames < MaxFrames && engine.Scenes.ActiveSceneIndex == SceneIndex.Endless && !engine.QuitRequested)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                times.Begin();
                session.BeforeFrame(HeadlessHost.FrameTime);
                engine.Step(HeadlessHost.FrameTime);
                times.End();
                allocated += (loadStarted >= 0 ? loadStarted : GC.GetAllocatedBytesForCurrentThread()) - before;
                bricks += engine.CountWithTag(Tags.Bricks) - 1;
                balls += engine.Physics.DynamicBodyCount;
                runFrames++;
            }
            engine.SceneLoading -= OnLoading;
            long runSteps = engine.Physics.StepCount - steps0;
            long runTicks = engine.Physics.StepTicksTotal - ticks0;
            Write(output, $"seed_{seed}_run_seconds", runFrames * HeadlessHost.FrameTime);
            Write(output, $"seed_{seed}_step_mean_us", runTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, runSteps));
            stepTicks += runTicks;
            steps += runSteps;
            frames += runFrames;
            session.Dispose();
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
        Write(output, "frames", frames);
        Write(output, "physics_steps", steps);
        Write(output, "step_mean_us", stepTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, steps));
        Write(output, "frame_mean_us", times.MeanMicroseconds);
        Write(output, "frame_p99_us", times.PercentileMicroseconds(99));
        Write(output, "alloc_bytes_per_frame", (double)allocated / Math.Max(1, frames));
        Write(output, "bricks_mean", (double)bricks / Math.Max(1, frames));
        Write(output, "balls_mean", (double)balls / Math.Max(1, frames));

        Processes(output, "process", GameProcess.Build());
        var folder = Path.Combine(Path.GetTempPath(), $"rowfall-bench-package-{Environment.ProcessId}");
        try
        {
            Processes(output, "package", GameProcess.Package(folder));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private void Processes(TextWriter output, string name, string game)
    {
        double processTicks = 0, processSteady = 0;
        long processSteps = 0;
        foreach (int seed in Seeds)
        {
            var stats = GameProcess.HeadlessStats(game, seed, MaxFrames / 2);
            double step = stats.GetValueOrDefault("physics_step_mean_us");
            double steps1 = stats.GetValueOrDefault("physics_steps");
            Write(output, $"{name}_seed_{seed}_step_mean_us", step);
            Write(output, $"{name}_seed_{seed}_steady_step_mean_us", stats.GetValueOrDefault("steady_physics_step_mean_us"));
            processTicks += step * steps1;
            processSteady += stats.GetValueOrDefault("steady_physics_step_mean_us") * steps1;
            processSteps += (long)steps1;
        }
        Write(output, $"{name}_step_mean_us", processTicks / Math.Max(1, processSteps));
        Write(output, $"{name}_steady_step_mean_us", processSteady / Math.Max(1, processSteps));
    }
}
