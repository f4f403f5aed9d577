namespace Rowfall.Bench;

/// <summary>The plain-Aether lines every field scenario prints beside its own figures.</summary>
public static class PlainBaseline
{
    public static void Write(TextWriter output, IReadOnlyList<FieldSnapshot> fields, int steps, double layerStepUs)
    {
        double bricks = 0, balls = 0;
        foreach (var f in fields)
        {
            bricks += f.Bricks.Count;
            balls += f.Balls.Count;
        }
        int n = Math.Max(1, fields.Count);
        var plain = AetherBaseline.Run(fields, steps);
        Line(output, "field_snapshots", fields.Count);
        Line(output, "field_bricks_mean", bricks / n);
        Line(output, "field_balls_mean", balls / n);
        Line(output, "plain_step_mean_us", plain.StepMeanUs);
        Line(output, "plain_step_p99_us", plain.StepP99Us);
        Line(output, "plain_alloc_bytes_per_step", plain.AllocBytesPerStep);
        Line(output, "plain_escaped_balls", plain.Escaped);
        Line(output, "plain_speed_drift_per_step", plain.SpeedError);
        Line(output, "plain_speed_error_held", plain.HeldSpeedError);
        Line(output, "ratio_vs_plain", layerStepUs / plain.StepMeanUs);
    }

    private static void Line(TextWriter output, string name, double value) =>
        output.WriteLine(FormattableString.Invariant($"{name}={value:0.###}"));
}
