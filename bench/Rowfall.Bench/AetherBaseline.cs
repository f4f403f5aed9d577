/*
 * Replays a captured field on a bare physics world to get the cost per step that the engine's own
 * steps are compared with. Run sets the library's global settings, lets RunWith do the work and
 * puts them back even when it throws. RunWith builds walls, bricks and balls from the snapshot,
 * then repeats one cycle per step: move the bricks and step the world under the timer, and only
 * then recycle low bricks and relaunch lost balls. All bodies are made before the first timed
 * step, so building them stays out of the figures.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Rowfall.Platform;
using AetherSettings = nkast.Aether.Physics2D.Settings;

namespace Rowfall.Bench;

/// <summary>Figures of one baseline run: per physics step of 0.02 s.</summary>
public sealed record BaselineResult(double StepMeanUs, double StepP99Us, double AllocBytesPerStep, int Escaped, double SpeedError);

/// <summary>
/// Bare Aether on a <see cref="FieldSnapshot"/>, stepped as many 0.02-s steps as the game side ran, with no objects,
/// components or contact delivery. Two set-ups:
/// <list type="bullet">
/// <item><b>plain</b>: what a newcomer writes: default settings (continuous collision, sleeping, 8/3 iterations),
/// kinematic bricks with a velocity, restitution 1 and friction 0, one step per physics step;</item>
/// <item><b>design</b>: the physics layer's design on bare bodies (still bricks moved by position, exact reflection,
/// sub-steps by speed, one anchored island, continuous collision off).</item>
/// </list>
/// The timed part is the stepping (bricks moved, world stepped); relaunching balls that crossed the bottom line is
/// outside it, as the game's own replacement is outside its physics step.
/// </summary>
public static class AetherBaseline
{
    private const float Dt = Rowfall.Platform.GameTime.FixedDeltaTime;
    private const Category BallCategory = Category.Cat2;
    private const Category LineCategory = Category.Cat3;

    public static BaselineResult Run(FieldSnapshot field, int steps, bool plain, int seed = 99)
    {
        // These settings are static and shared by every world in the process, so they are saved
        // here and restored in the finally block. The design set-up changes none of them and runs
        // with the values it finds.
        var saved = (AetherSettings.ContinuousPhysics, AetherSettings.AllowSleep, AetherSettings.VelocityIterations,
            AetherSettings.PositionIterations);
        if (plain)
        {
            AetherSettings.ContinuousPhysics = true;
            AetherSettings.AllowSleep = true;
            AetherSettings.VelocityIterations = 8;
            AetherSettings.PositionIterations = 3;
        }
        try
        {
            return RunWith(field, steps, plain, seed);
        }
        finally
        {
            (AetherSettings.ContinuousPhysics, AetherSettings.AllowSleep, AetherSettings.VelocityIterations,
                AetherSettings.PositionIterations) = saved;
        }
    }

    private static BaselineResult RunWith(FieldSnapshot field, int steps, bool plain, int seed)
    {
        var world = new World(Vector2.Zero);
        var manager = world.ContactManager;
        // Thresholds this high keep the solver and collision work on the calling thread, which the
        // per-thread allocation counter below depends on.
        manager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        manager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        manager.CollideMultithreadThreshold = int.MaxValue;
        if (!plain)
            manager.PreSolve = ExactBounce.PreSolve;
        // The ropes tie every ball to this body, which puts them in one island. It stands far from
        // the field, but the rope limit of 1e7 is far longer than that distance, so the ropes stay
        // slack.
        Body? anchor = plain ? null : world.CreateBody(new Vector2(-1e5f, -1e5f), 0f, BodyType.Dynamic);

        var walls = world.CreateBody(Vector2.Zero, 0f, BodyType.Static);
        foreach (var (a, b) in field.Walls)
            Solid(walls.CreateEdge(a, b));
        // NaN means the field has no bottom line. No sensor is built then, and the test against
        // BallLineY in the loop is false for any height, so only balls outside the field are
        // relaunched.
        if (!float.IsNaN(field.BallLineY))
        {
            var line = world.CreateBody(Vector2.Zero, 0f, BodyType.Static);
            var lineFixture = line.CreateEdge(new Vector2(field.FieldMin.X, field.BallLineY), new Vector2(field.FieldMax.X, field.BallLineY));
            lineFixture.IsSensor = true;
            lineFixture.CollisionCategories = LineCategory;
        }

        var bricks = new Body[field.Bricks.Count];
        var brickVelocity = new Vector2[bricks.Length];
        for (int i = 0; i < bricks.Length; i++)
        {
            var (centre, size, velocity) = field.Bricks[i];
            bricks[i] = world.CreateBody(centre, 0f, plain ? BodyType.Kinematic : BodyType.Static);
            Solid(bricks[i].CreateRectangle(MathF.Max(size.X, 1e-3f), MathF.Max(size.Y, 1e-3f), 1f, Vector2.Zero));
            brickVelocity[i] = velocity;
            if (plain)
                bricks[i].LinearVelocity = velocity;
        }

        var balls = new Body[field.Balls.Count];
        float minRadius = float.MaxValue;
        for (int i = 0; i < balls.Length; i++)
        {
            var (position, velocity, radius) = field.Balls[i];
            var ball = world.CreateBody(position, 0f, BodyType.Dynamic);
            var f = ball.CreateCircle(radius, 1f);
            Solid(f);
            f.CollisionCategories = BallCategory;
            // Balls pass through each other but still meet walls, bricks and the sensor line.
            f.CollidesWith = Category.All & ~BallCategory;
            ball.LinearVelocity = velocity;
            if (!plain)
            {
                ball.FixedRotation = true;
                world.Add(new RopeJoint(anchor!, ball, Vector2.Zero, Vector2.Zero) { MaxLength = 1e7f });
            }
            balls[i] = ball;
            minRadius = MathF.Min(minRadius, radius);
        }

        var random = new Random(seed);
        var times = new FrameTimes(steps);
        var escaped = new bool[balls.Length];
        long allocated = 0;
        for (int s = 0; s < steps; s++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            times.Begin();
            for (int i = 0; i < bricks.Length; i++)
            {
                var p = bricks[i].Position;
                if (!plain)
                {
                    // The solver does not move static bodies, so each brick is carried by hand.
                    // The kinematic bricks of the plain set-up move by their velocity inside Step.
                    p += brickVelocity[i] * Dt;
                    bricks[i].SetTransform(p, 0f);
                }
            }
            if (plain)
                world.Step(Dt);
            else
            {
                // The step is split so that the fastest ball covers at most SubStepTravel times
                // the smallest radius per sub-step, unless MaxSubSteps caps the count. Below that
                // cap, a ratio of 2.3 gives 3 sub-steps of a third of Dt. With no balls the ratio
                // stays 0 and the clamp gives one.
                float maxRatio = 0f;
                foreach (var ball in balls)
                    maxRatio = MathF.Max(maxRatio, ball.LinearVelocity.Length() * Dt / (PhysicsWorld.SubStepTravel * minRadius));
                int subSteps = Math.Clamp((int)MathF.Ceiling(maxRatio), 1, PhysicsWorld.MaxSubSteps);
                for (int i = 0; i < subSteps; i++)
                    world.Step(Dt / subSteps);
            }
            times.End();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;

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
                // One flag per ball, so a ball that leaves several times still counts once.
                if (gone)
                    escaped[b] = true;
                if (gone || p.Y < field.BallLineY)
                {
                    double angle = 0.35 + random.NextDouble() * (Math.PI - 0.7);
                    balls[b].SetTransform(field.Launch, 0f);
                    balls[b].LinearVelocity = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle)) * field.BallSpeed;
                }
            }
        }
        // Mean relative drift from the nominal speed, taken at the end of the run only: a ball at
        // 14.155 where 14.9 is expected adds 0.05. Balls just relaunched add almost nothing.
        double speedError = 0;
        foreach (var ball in balls)
            speedError += Math.Abs(ball.LinearVelocity.Length() / field.BallSpeed - 1.0);
        return new BaselineResult(times.MeanMicroseconds, times.PercentileMicroseconds(99), (double)allocated / Math.Max(1, steps),
            escaped.Count(static e => e), balls.Length == 0 ? 0 : speedError / balls.Length);
    }

    private static void Solid(Fixture f)
    {
        f.Restitution = 1f;
        f.Friction = 0f;
    }
}
