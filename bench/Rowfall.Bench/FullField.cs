namespace Rowfall.Bench;

/// <summary>
/// The endless scene as a long run looks: 10 balls, bricks taken away only just above their bottom line, so the
/// field stays full of moving bricks (the cost <see cref="EndlessField"/>'s 100 balls clear away). Same figures per
/// frame and per physics step, with the field (twelve snapshots over the measured window) on the bare-Aether baseline.
/// </summary>
public sealed class FullField : BenchScenario
{
    public const int Balls = 10;
    /// <summary>Just above the bricks' bottom line (y = -3.875), so the run never ends.</summary>
    public const float RemoveBelowY = -3.2f;

    public override string Name => "full_field";

    public override void Run(TextWriter output, BenchOptions options)
    {
        var run = EndlessRun.Measure(Balls, 40f, 60f, RemoveBelowY, EndlessField.Snapshots);
        Write(output, "frame_mean_us", run.Frames.MeanMicroseconds);
        Write(output, "frame_p99_us", run.Frames.PercentileMicroseconds(99));
        Write(output, "step_mean_us", run.StepMeanUs);
        Write(output, "alloc_bytes_per_frame", (double)run.AllocatedAll / run.Frames.Count);
        Write(output, "allocating_frames", run.AllocatingFrames);
        Write(output, "all_balls_in_play_mean", run.AllBallsInPlayMean);
        Write(output, "bricks_mean", run.BricksMean);
        Write(output, "still_running", run.StillRunning ? 1 : 0);
        PlainBaseline.Write(output, run.Fields, run.PhysicsSteps, run.StepMeanUs);
    }
}
