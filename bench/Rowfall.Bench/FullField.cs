namespace Rowfall.Bench;

/// <summary>
/// The endless scene as a long run looks: 10 balls, bricks taken away only just above their bottom line, so the
/// field stays full of moving bricks (the cost <see cref="EndlessField"/>'s 100 balls clear away). Same figures per
/// frame and per physics step, with the field replayed on the two bare-Aether baselines.
/// </summary>
public sealed class FullField : BenchScenario
{
    public const int Balls = 10;
    /// <summary>Just above the bricks' bottom line (y = -3.875), so the run never ends.</summary>
    public const float RemoveBelowY = -3.2f;

    public override string Name => "full_field";

    public override void Run(TextWriter output, BenchOptions options)
    {
        var run = EndlessRun.Measure(Balls, 40f, 60f, RemoveBelowY, capture: true);
        Write(output, "frame_mean_us", run.Frames.MeanMicroseconds);
        Write(output, "frame_p99_us", run.Frames.PercentileMicroseconds(99));
        Write(output, "step_mean_us", run.StepMeanUs);
        Write(output, "alloc_bytes_per_frame", (double)run.AllocatedAll / run.Frames.Count);
        Write(output, "allocating_frames", run.AllocatingFrames);
        Write(output, "all_balls_in_play_mean", run.AllBallsInPlayMean);
        Write(output, "still_running", run.StillRunning ? 1 : 0);
        var field = run.Field!;
        Write(output, "field_bricks", field.Bricks.Count);
        var design = AetherBaseline.Run(field, run.PhysicsSteps, plain: false);
        var plain = AetherBaseline.Run(field, run.PhysicsSteps, plain: true);
        Write(output, "design_step_mean_us", design.StepMeanUs);
        Write(output, "ratio_vs_design", run.StepMeanUs / design.StepMeanUs);
        Write(output, "plain_step_mean_us", plain.StepMeanUs);
        Write(output, "plain_escaped_balls", plain.Escaped);
        Write(output, "ratio_vs_plain", run.StepMeanUs / plain.StepMeanUs);
    }
}
