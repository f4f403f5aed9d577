namespace Rowfall.Bench;

/// <summary>
/// The real endless scene with 100 balls, 60 s of game time after 15 s of warm-up. Frame figures time the whole
/// frame; the physics figures are per 0.02-s physics step, on the same side as the bare-Aether baseline, which steps
/// the field as it stands through the measured window: twelve snapshots taken at even moments of it (walls, bricks
/// with their velocities, balls), each stepped for a twelfth of the run's physics steps (<c>field_bricks_mean</c> is
/// theirs, <c>bricks_mean</c> the run's over every frame). Allocation counts every frame; frames that lay a row and
/// frames that launch balls are also shown apart.
/// </summary>
public sealed class EndlessField : BenchScenario
{
    public const int Balls = 100;
    public const int Snapshots = 12;

    public override string Name => "endless_field";

    public override void Run(TextWriter output, BenchOptions options)
    {
        var run = EndlessRun.Measure(Balls, 15f, 60f, Snapshots, allocTypes: options.AllocTypes);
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
        Write(output, "bricks_mean", run.BricksMean);
        Write(output, "still_running", run.StillRunning ? 1 : 0);
        PlainBaseline.Write(output, run.Fields, run.PhysicsSteps, run.StepMeanUs);
    }
}
