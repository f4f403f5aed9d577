namespace Rowfall.Bench;

/// <summary>The endless scene of <see cref="EndlessField"/> at 100, 1 000, 5 000, 10 000 and 20 000 balls (<c>--balls</c> picks
/// others): whole-frame time and allocation over every frame of 30 s of game time after 10 s of warm-up, the physics
/// step time and that step per moving ball (ns per ball-step), the frame less its steps per moving ball, the first
/// frame (every ball put in play: <c>fill_ms</c>) and a frame that destroys every ball in play (<c>drain_ms</c>).</summary>
public sealed class Scaling : BenchScenario
{
    public static readonly int[] Counts = { 100, 1000, 5000, 10000, 20000 };

    public override string Name => "scaling";

    public override void Run(TextWriter output, BenchOptions options)
    {
        double first = 0;
        foreach (int n in options.BallCounts ?? Counts)
        {
            var run = EndlessRun.Measure(n, 10f, 30f, drain: true, drawOrder: true, endHash: options.EndHash);
            double mean = run.Frames.MeanMicroseconds;
            if (first == 0)
                first = mean;
            Write(output, $"balls_{n}_frame_mean_us", mean);
            Write(output, $"balls_{n}_frame_p99_us", run.Frames.PercentileMicroseconds(99));
            Write(output, $"balls_{n}_alloc_bytes_per_frame", (double)run.AllocatedAll / run.Frames.Count);
            Write(output, $"balls_{n}_step_mean_us", run.StepMeanUs);
            // The physics step shared out over the moving balls it stepped (extra shooters' balls included).
            Write(output, $"balls_{n}_ns_per_ball_step", run.StepMeanUs * 1000.0 / Math.Max(1.0, run.AllBallsInPlayMean));
            Write(output, $"balls_{n}_in_play_mean", run.BallsInPlayMean);
            Write(output, $"balls_{n}_all_in_play_mean", run.AllBallsInPlayMean);
            Write(output, $"balls_{n}_frame_vs_first", mean / first);
            // The frame without its physics steps, per moving ball: the engine's own work for each ball.
            double stepsPerFrame = (double)run.PhysicsSteps / Math.Max(1, run.Frames.Count);
            Write(output, $"balls_{n}_frame_less_step_ns_per_ball",
                (mean - run.StepMeanUs * stepsPerFrame) * 1000.0 / Math.Max(1.0, run.AllBallsInPlayMean));
            Write(output, $"balls_{n}_fill_ms", run.FillMs);
            Write(output, $"balls_{n}_drain_ms", run.DrainMs);
            // What the window adds for its drawing order after every frame (the headless frame does not ask).
            Write(output, $"balls_{n}_draw_order_us", run.DrawOrderMeanUs);
            Write(output, $"balls_{n}_draw_order_alloc_bytes", run.DrawOrderAllocated);
            if (run.EndHash != null)
                output.WriteLine($"balls_{n}_end_hash={Convert.ToHexString(run.EndHash)}");
        }
    }
}
