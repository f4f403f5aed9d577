namespace Rowfall.Bench;

/// <summary>The endless scene of <see cref="EndlessField"/> at 100, 200, 500 and 1000 balls (<c>--balls</c> picks
/// others): whole-frame time and allocation over every frame of 30 s of game time after 10 s of warm-up, the physics
/// step time and that step per moving ball (ns per ball-step).</summary>
public sealed class Scaling : BenchScenario
{
    public static readonly int[] Counts = { 100, 200, 500, 1000 };

    public override string Name => "scaling";

    public override void Run(TextWriter output, BenchOptions options)
    {
        double first = 0;
        foreach (int n in options.BallCounts ?? Counts)
        {
            var run = EndlessRun.Measure(n, 10f, 30f);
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
        }
    }
}
