namespace Rowfall.Bench;

/// <summary>
/// The real endless scene with 100 balls, 60 s of game time after 15 s of warm-up. Frame figures time the whole
/// frame; the physics figures are per 0.02-s physics step, on the same side as the two bare-Aether baselines, which
/// replay the field as it stood when the measurement began (same walls, bricks, balls and velocities) for as many
/// steps. Allocation counts every frame; frames that lay a row and frames that launch balls are also shown apart.
/// </summary>
public sealed class EndlessField : BenchScenario
{
    public const int Balls = 100;

    public override string Name => "endless_field";

    public override void Run(TextWriter output, BenchOptions options)
    {
        var run = EndlessRun.Measure(Balls, 15f, 60f, capture: true, allocTypes: options.AllocTypes);
        if (run.AllocTypes != null)
            foreach (var kv in run.AllocTypes.OrderByDescending(k => k.Value))
                output.WriteLine($"alloc_sample {kv.Value} {kv.Key}");
        int frames = run.Frames.Count;
        Write(output, "frame_mean_us", run.Frames.MeanMicroseconds);
        Write(output, "frame_p99_us", run.Frames.PercentileMicroseconds(99));
        Write(output, "frame_max_us", run.Frames.PercentileMicroseconds(100));
        Write(output, "frames", frames);
        Write(output, "frames_with_physics_step", run.FramesWithStep);
        Write(output, "physics_steps", run.PhysicsSteps);
        Write(output, "step_mean_us", run.StepMeanUs);
        Write(output, "alloc_bytes_per_frame", (double)run.AllocatedAll / frames);
        Write(output, "alloc_bytes_per_row_frame", (double)run.AllocatedRowFrames / Math.Max(1, run.RowFrames));
        Write(output, "alloc_bytes_per_launch_frame", (double)run.AllocatedLaunchFrames / Math.Max(1, run.LaunchFrames));
        Write(output, "alloc_bytes_per_bonus_frame", (double)run.AllocatedBonusFrames / Math.Max(1, run.BonusFrames));
        Write(output, "alloc_bytes_per_other_frame", (double)run.AllocatedOtherFrames / Math.Max(1, run.OtherFrames));
        Write(output, "row_frames", run.RowFrames);
        Write(output, "launch_frames", run.LaunchFrames);
        Write(output, "bonus_frames", run.BonusFrames);
        Write(output, "other_frames", run.OtherFrames);
        Write(output, "allocating_frames", run.AllocatingFrames);
        Write(output, "max_frame_alloc_bytes", run.MaxFrameAlloc);
        Write(output, "gen0_collections", run.GcCount);
        Write(output, "balls_in_play_mean", run.BallsInPlayMean);
        Write(output, "all_balls_in_play_mean", run.AllBallsInPlayMean);
        Write(output, "still_running", run.StillRunning ? 1 : 0);

        var field = run.Field!;
        Write(output, "field_balls", field.Balls.Count);
        Write(output, "field_bricks", field.Bricks.Count);
        var design = AetherBaseline.Run(field, run.PhysicsSteps, plain: false);
        var plain = AetherBaseline.Run(field, run.PhysicsSteps, plain: true);
        Write(output, "design_step_mean_us", design.StepMeanUs);
        Write(output, "design_alloc_bytes_per_step", design.AllocBytesPerStep);
        Write(output, "design_escaped_balls", design.Escaped);
        Write(output, "ratio_vs_design", run.StepMeanUs / design.StepMeanUs);
        Write(output, "plain_step_mean_us", plain.StepMeanUs);
        Write(output, "plain_step_p99_us", plain.StepP99Us);
        Write(output, "plain_alloc_bytes_per_step", plain.AllocBytesPerStep);
        Write(output, "plain_escaped_balls", plain.Escaped);
        Write(output, "plain_speed_error_mean", plain.SpeedError);
        Write(output, "ratio_vs_plain", run.StepMeanUs / plain.StepMeanUs);
    }
}
