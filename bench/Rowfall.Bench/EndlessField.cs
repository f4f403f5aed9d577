using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;

namespace Rowfall.Bench;

/// <summary>
/// The real endless scene: the shooter fires under the autopilot while the bench keeps 100 balls at 14.9 units/s in
/// play (balls that leave at the bottom line are replaced between frames, as a volley would replace them), rows
/// come down, 60 s of game time at dt = 1/60. Bricks that come near the bottom line are removed between frames so the
/// run never ends. Compared with the bare Aether field of the same size.
/// </summary>
public sealed class EndlessField : BenchScenario
{
    public const int Balls = 100;
    public const float BallSpeed = 14.9f;
    public const float WarmUpSeconds = 15f;
    public const float MeasuredSeconds = 60f;
    public const float FrameSeconds = 1f / 60f;
    /// <summary>Bricks below this height are taken away before they end the run.</summary>
    public const float RemoveBelowY = -1.5f;

    public override string Name => "endless_field";

    public override void Run(TextWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rowfall-bench-endless-" + Environment.ProcessId);
        var options = new LaunchOptions { DataDirectory = dir, Seed = 1234, Start = "endless" };
        using var session = GameSetup.Boot(options);
        var engine = session.Engine;
        HeadlessHost.RunStartScript(session, FrameSeconds);
        var data = DataManager.instance!;
        data.BallSpeed = BallSpeed;
        data.NumberOfBalls = Balls;
        var shooter = engine.FindComponent<Shooter>()!;
        var bricks = new List<GameObject>();
        var autopilot = new Autopilot();
        var launch = new Random(99);

        // Returns how many balls it put in play (their bodies are made in the next physics step).
        int Frame()
        {
            shooter.numberOfBalls = Balls;
            shooter.ballSpeed = BallSpeed;
            shooter.shootingSpeed = 0.02f;
            if (BonusMenu.instance is { } menu)
                menu.extraBall = Balls;
            autopilot.Feed(engine, FrameSeconds);
            int added = 0;
            for (int n = engine.CountWithTag(Tags.Player); n < Balls; n++, added++)
            {
                var ball = engine.Instantiate(shooter.ballTemplate!, shooter.rayStartPosition);
                double angle = 0.35 + launch.NextDouble() * (Math.PI - 0.7);
                ball.GetComponent<Rigidbody>()!.Velocity =
                    new Microsoft.Xna.Framework.Vector2((float)Math.Cos(angle), (float)Math.Sin(angle)) * BallSpeed;
            }
            return added;
        }

        void Prune()
        {
            engine.FindObjectsWithTag(Tags.Bricks, bricks);
            foreach (var b in bricks)
                if (b.Parent != null && b.Transform.Position.Y < RemoveBelowY)
                    b.Destroy();
        }

        for (int i = 0; i < (int)(WarmUpSeconds / FrameSeconds); i++)
        {
            Frame();
            engine.Step(FrameSeconds);
            Prune();
        }

        // ROWFALL_BENCH_ALLOC_TYPES=1 lists the sampled allocation types of the measured frames.
        using var probe = Environment.GetEnvironmentVariable("ROWFALL_BENCH_ALLOC_TYPES") != null ? new AllocProbe() : null;
        if (probe != null)
            probe.On = true;
        int measured = (int)(MeasuredSeconds / FrameSeconds);
        var times = new FrameTimes(measured);
        long total = 0, quiet = 0;
        int quietFrames = 0, ballsSum = 0;
        for (int i = 0; i < measured; i++)
        {
            int added = Frame();
            long created = engine.ObjectsCreated;
            long before = GC.GetAllocatedBytesForCurrentThread();
            times.Begin();
            engine.Step(FrameSeconds);
            times.End();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            // Frames that lay a row or fire a ball create objects; the others are the steady state.
            if (added == 0 && engine.ObjectsCreated == created)
            {
                quiet += bytes;
                quietFrames++;
            }
            ballsSum += engine.CountWithTag(Tags.Player);
            Prune();
        }
        if (probe != null)
        {
            probe.On = false;
            foreach (var kv in probe.Types.OrderByDescending(k => k.Value))
                output.WriteLine($"alloc_sample {kv.Value} {kv.Key}");
        }
        bool stillRunning = engine.Scenes.ActiveSceneIndex == SceneIndex.Endless;
        engine.Dispose();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }

        var bare = BareAetherField.Run(out _, out _);
        Write(output, "frame_mean_us", times.MeanMicroseconds);
        Write(output, "frame_p99_us", times.PercentileMicroseconds(99));
        Write(output, "alloc_bytes_per_frame", (double)quiet / Math.Max(1, quietFrames));
        Write(output, "alloc_bytes_per_frame_all", (double)total / measured);
        Write(output, "quiet_frame_share", (double)quietFrames / measured);
        Write(output, "balls_in_play_mean", (double)ballsSum / measured);
        Write(output, "bare_frame_mean_us", bare.MeanMicroseconds);
        Write(output, "ratio_vs_bare", times.MeanMicroseconds / bare.MeanMicroseconds);
        Write(output, "still_running", stillRunning ? 1 : 0);
    }
}
