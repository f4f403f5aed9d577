using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;
using AetherSettings = nkast.Aether.Physics2D.Settings;

namespace Rowfall.Bench;

/// <summary>Figures of one baseline run, per physics step of 0.02 s. <see cref="SpeedError"/> is how far the balls'
/// speeds drift from the launch speed in one step before they are held (mean relative error per ball and step);
/// <see cref="HeldSpeedError"/> is what is left at the end (0 when the hold works).</summary>
public sealed record BaselineResult(double StepMeanUs, double StepP99Us, double AllocBytesPerStep, int Escaped, double SpeedError,
    double HeldSpeedError, int Steps);

/// <summary>
/// Bare Aether on <see cref="FieldSnapshot"/>s, stepped as many 0.02-s steps as the game side ran, with no objects,
/// components or contact delivery: what a newcomer writes, default settings (continuous collision, sleeping, 8/3
/// iterations), kinematic bricks with their velocity, restitution 1 and friction 0, one world step per physics step.
/// Continuous collision against kinematic bricks pumps energy into the balls (left alone they end several times too
/// fast and the comparison would be with a different game), so after every world step each ball's velocity is
/// scaled back to the launch speed, as the game needs; that hold is inside the timed part, and the drift it
/// corrects is reported (<see cref="BaselineResult.SpeedError"/>). The timed part is the stepping and the hold;
/// relaunching balls that crossed the bottom line is outside it, as the game's own replacement is outside its
/// physics step.
/// </summary>
public static class AetherBaseline
{
    private const float Dt = Rowfall.Platform.GameTime.FixedDeltaTime;
    private const Category BallCategory = Category.Cat2;
    private const Category LineCategory = Category.Cat3;

    /// <summary>Each snapshot stepped for its share of <paramref name="steps"/>; figures over all of them.</summary>
    public static BaselineResult Run(IReadOnlyList<FieldSnapshot> fields, int steps, int seed = 99)
    {
        double time = 0, p99 = 0, alloc = 0, error = 0, held = 0;
        int escaped = 0, total = 0;
        for (int i = 0; i < fields.Count; i++)
        {
            int share = steps / fields.Count + (i < steps % fields.Count ? 1 : 0);
            if (share == 0)
                continue;
            var r = Run(fields[i], share, seed + i);
            time += r.StepMeanUs * share;
            p99 = Math.Max(p99, r.StepP99Us);
            alloc += r.AllocBytesPerStep * share;
            error += r.SpeedError * share;
            held += r.HeldSpeedError * share;
            escaped += r.Escaped;
            total += share;
        }
        total = Math.Max(1, total);
        return new BaselineResult(time / total, p99, alloc / total, escaped, error / total, held / total, total);
    }

    public static BaselineResult Run(FieldSnapshot field, int steps, int seed = 99)
    {
        var saved = (AetherSettings.ContinuousPhysics, AetherSettings.AllowSleep, AetherSettings.VelocityIterations,
            AetherSettings.PositionIterations);
        AetherSettings.ContinuousPhysics = true;
        AetherSettings.AllowSleep = true;
        AetherSettings.VelocityIterations = 8;
        AetherSettings.PositionIterations = 3;
        try
        {
            return RunWith(field, steps, seed);
        }
        finally
        {
            (AetherSettings.ContinuousPhysics, AetherSettings.AllowSleep, AetherSettings.VelocityIterations,
                AetherSettings.PositionIterations) = saved;
        }
    }

    private static BaselineResult RunWith(FieldSnapshot field, int steps, int seed)
    {
        var world = new World(Vector2.Zero);
        var manager = world.ContactManager;
        manager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        manager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        manager.CollideMultithreadThreshold = int.MaxValue;

        var walls = world.CreateBody(Vector2.Zero, 0f, BodyType.Static);
        foreach (var (a, b) in field.Walls)
            Solid(walls.CreateEdge(a, b));
        if (!float.IsNaN(field.BallLineY))
        {
            var line = world.CreateBody(Vector2.Zero, 0f, BodyType.Static);
            var lineFixture = line.CreateEdge(new Vector2(field.FieldMin.X, field.BallLineY), new Vector2(field.FieldMax.X, field.BallLineY));
            lineFixture.IsSensor = true;
            lineFixture.CollisionCategories = LineCategory;
        }

        var bricks = new Body[field.Bricks.Count];
        for (int i = 0; i < bricks.Length; i++)
        {
            var (centre, size, velocity) = field.Bricks[i];
            bricks[i] = world.CreateBody(centre, 0f, BodyType.Kinematic);
            Solid(bricks[i].CreateRectangle(MathF.Max(size.X, 1e-3f), MathF.Max(size.Y, 1e-3f), 1f, Vector2.Zero));
            bricks[i].LinearVelocity = velocity;
        }

        var balls = new Body[field.Balls.Count];
        for (int i = 0; i < balls.Length; i++)
        {
            var (position, velocity, radius) = field.Balls[i];
            var ball = world.CreateBody(position, 0f, BodyType.Dynamic);
            var f = ball.CreateCircle(radius, 1f);
            Solid(f);
            f.CollisionCategories = BallCategory;
            f.CollidesWith = Category.All & ~BallCategory;
            ball.LinearVelocity = velocity;
            balls[i] = ball;
        }

        var random = new Random(seed);
        var times = new FrameTimes(steps);
        var escaped = new bool[balls.Length];
        long allocated = 0;
        double drift = 0;
        long driftSamples = 0;
        float target = field.BallSpeed;
        for (int s = 0; s < steps; s++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            times.Begin();
            world.Step(Dt);
            for (int b = 0; b < balls.Length; b++)
            {
                var v = balls[b].LinearVelocity;
                float speed = v.Length();
                if (speed > 0f)
                    balls[b].LinearVelocity = v * (target / speed);
                drift += Math.Abs(speed / target - 1.0);
            }
            times.End();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            driftSamples += balls.Length;

            for (int i = 0; i < bricks.Length; i++)
            {
                var p = bricks[i].Position;
                if (p.Y < field.BrickResetY)
                    bricks[i].SetTransform(p + new Vector2(0f, field.BrickJump), 0f);
            }
            for (int b = 0; b < balls.Length; b++)
            {
                var p = balls[b].Position;
                bool gone = field.Outside(p, 0.5f);
                if (gone)
                    escaped[b] = true;
                if (gone || p.Y < field.BallLineY)
                {
                    double angle = 0.35 + random.NextDouble() * (Math.PI - 0.7);
                    balls[b].SetTransform(field.Launch, 0f);
                    balls[b].LinearVelocity = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle)) * target;
                }
            }
        }
        double heldError = 0;
        foreach (var ball in balls)
            heldError += Math.Abs(ball.LinearVelocity.Length() / target - 1.0);
        return new BaselineResult(times.MeanMicroseconds, times.PercentileMicroseconds(99), (double)allocated / Math.Max(1, steps),
            escaped.Count(static e => e), driftSamples == 0 ? 0 : drift / driftSamples,
            balls.Length == 0 ? 0 : heldError / balls.Length, steps);
    }

    private static void Solid(Fixture f)
    {
        f.Restitution = 1f;
        f.Friction = 0f;
    }
}
