using Microsoft.Xna.Framework;

namespace Rowfall.Tests.Field;

/// <summary>
/// Drag aiming runs on the 60 Hz input tick, fed with where the pointer was at each tick: the same hand motion turns
/// the aim by the same angle whatever the frame rate. (Run once a frame, the rule turned the aim faster on a faster
/// display.)
/// </summary>
public sealed class DragAimRateTests
{
    private static readonly int[] s_rates = [60, 75, 144, 240];

    /// <summary>A hand motion: the pointer's horizontal offset from where the drag began (world units) at a time
    /// (seconds since it began). Corners fall on thirds of a second, where every tested rate has a frame: between two frames the pointer is
    /// only known at the frames, and taken to move straight from one to the next.</summary>
    public static TheoryData<string, double, Func<double, float>> Motions => new()
    {
        // Half a world unit (48 px) slowly to the left; 125 px to the left at medium speed; a fast 230-px swipe to
        // the right; each then held.
        { "slow", 1.0, t => -0.5f * (float)Math.Min(t * 1.5, 1.0) },
        { "medium", 0.8, t => -1.3f * (float)Math.Min(t * 3.0, 1.0) },
        { "fast", 0.8, t => 2.4f * (float)Math.Min(t * 3.0, 1.0) },
        // A drag right, a turn back left after a third of a second, and a pause at the end.
        { "turn", 1.4, t => t < 1.0 / 3.0 ? 1.8f * (float)(t * 3.0) : t < 1.0 ? 1.8f - 1.2f * (float)((t - 1.0 / 3.0) * 1.5) : 0.6f },
    };

    private static float DegreeAfter(int rate, double seconds, Func<double, float> offset)
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        run.Run(1);
        var engine = run.Engine;
        var anchor = new Vector2(0f, -1f);
        float dt = 1f / rate;
        engine.Input.SetPointer(true, run.Screen(anchor));
        double began = engine.Time.RealTime + dt;
        engine.Step(dt);
        int frames = (int)Math.Round(seconds * rate);
        for (int i = 0; i < frames; i++)
        {
            double t = engine.Time.RealTime + dt - began;
            engine.Input.SetPointer(true, run.Screen(anchor + new Vector2(offset(t), 0f)));
            engine.Step(dt);
        }
        engine.Input.SetPointer(false, run.Screen(anchor + new Vector2(offset(seconds), 0f)));
        engine.Step(dt);
        return run.Shooter.degree;
    }

    [Theory]
    [MemberData(nameof(Motions))]
    public void The_same_drag_turns_the_aim_alike_at_60_75_144_and_240_hz(string motion, double seconds, Func<double, float> offset)
    {
        var degrees = s_rates.Select(rate => DegreeAfter(rate, seconds, offset)).ToArray();

        Assert.InRange(degrees[0], 3f, 177f);
        Assert.NotEqual(90f, degrees[0]);
        Assert.True(degrees.All(d => d == degrees[0]), $"{motion}: {string.Join(", ", s_rates.Zip(degrees, (r, d) => $"{r} Hz {d}°"))}");
    }
}
