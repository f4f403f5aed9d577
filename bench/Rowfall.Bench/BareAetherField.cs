/*
 * Runs the field on a bare physics world and returns the times of the measured steps, with the
 * bytes allocated and the number of balls that got out as out values. Run builds the bodies, then
 * one loop covers warm-up and measurement, calling Step each time and timing it only after the
 * warm-up. Start positions, velocities and sizes come from BallsAmongBricks, so a change there
 * changes this field too.
 */
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Rowfall.Platform;
using static Rowfall.Bench.BallsAmongBricks;

namespace Rowfall.Bench;

/// <summary>The field of <see cref="BallsAmongBricks"/> on bare Aether bodies with the physics layer's choices (still
/// bricks moved by position, exact reflection, sub-steps by speed, one island) but no objects, components, transform
/// sync or contact delivery: the baseline the layer's cost is measured against.</summary>
public static class BareAetherField
{
    public static FrameTimes Run(out long allocated, out int escaped)
    {
        var world = new World(Vector2.Zero);
        world.ContactManager.PreSolve = ExactBounce.PreSolve;
        // A rope to each ball joins them all in one island. Its limit of 1e7 is far beyond the
        // size of the field, so it stays slack.
        var anchor = world.CreateBody(Vector2.Zero, 0f, BodyType.Dynamic);

        var walls = world.CreateBody(Vector2.Zero, 0f, BodyType.Static);
        var corners = new[] { new Vector2(-HalfWidth, -HalfHeight), new(HalfWidth, -HalfHeight), new(HalfWidth, HalfHeight), new(-HalfWidth, HalfHeight) };
        for (int i = 0; i < 4; i++)
            Solid(walls.CreateEdge(corners[i], corners[(i + 1) % 4]));

        var bricks = new Body[Columns * Rows];
        for (int i = 0; i < bricks.Length; i++)
        {
            bricks[i] = world.CreateBody(BrickStart(i), 0f, BodyType.Static);
            Solid(bricks[i].CreateRectangle(BrickWidth, BrickHeight, 1f, Vector2.Zero));
        }

        var random = new Random(Seed);
        var balls = new Body[Balls];
        for (int i = 0; i < balls.Length; i++)
        {
            var ball = world.CreateBody(BallStart(i), 0f, BodyType.Dynamic);
            ball.FixedRotation = true;
            var f = ball.CreateCircle(BallRadius, 1f);
            Solid(f);
            f.CollisionCategories = Category.Cat2;
            f.CollidesWith = Category.All & ~Category.Cat2;
            ball.LinearVelocity = BallVelocity(random);
            world.Add(new RopeJoint(anchor, ball, Vector2.Zero, Vector2.Zero) { MaxLength = 1e7f });
            balls[i] = ball;
        }

        const float dt = Rowfall.Platform.GameTime.FixedDeltaTime;
        // Counted in physics steps rather than frames: at 0.02 s, about 250 to warm up and 3,000
        // to measure.
        int warmUp = (int)(WarmUpSeconds / dt);
        int measured = (int)(MeasuredSeconds / dt);
        var times = new FrameTimes(measured);
        var escapedFlags = new bool[balls.Length];
        long before = 0;
        for (int s = 0; s < warmUp + measured; s++)
        {
            // Reading the counter at the first measured step leaves out the bytes from building
            // and warm-up.
            if (s == warmUp)
                before = GC.GetAllocatedBytesForCurrentThread();
            bool timed = s >= warmUp;
            if (timed)
                times.Begin();
            Step(world, bricks, balls, dt);
            if (timed)
            {
                times.End();
                for (int b = 0; b < balls.Length; b++)
                    if (Outside(balls[b].Position))
                        escapedFlags[b] = true;
            }
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        escaped = escapedFlags.Count(static e => e);
        return times;
    }

    private static void Step(World world, Body[] bricks, Body[] balls, float dt)
    {
        // Bricks move before the world steps, 0.0066 units at a time. When a lower edge reaches
        // -1.5 the centre goes from about -1.05 to 3.95, inside the timed part.
        foreach (var brick in bricks)
        {
            var p = brick.Position;
            p.Y -= BrickSpeed * dt;
            if (p.Y - BrickHeight * 0.5f <= BottomLineY)
                p.Y += Rows;
            brick.SetTransform(p, 0f);
        }
        // Enough sub-steps that the fastest ball moves at most SubStepTravel radii in each, up to
        // MaxSubSteps; below that cap, a ratio of 1.2 gives two half steps.
        float maxRatio = 0f;
        foreach (var ball in balls)
            maxRatio = MathF.Max(maxRatio, ball.LinearVelocity.Length() * dt / (PhysicsWorld.SubStepTravel * BallRadius));
        int subSteps = Math.Clamp((int)MathF.Ceiling(maxRatio), 1, PhysicsWorld.MaxSubSteps);
        for (int i = 0; i < subSteps; i++)
            world.Step(dt / subSteps);
    }

    private static void Solid(Fixture f)
    {
        f.Restitution = 1f;
        f.Friction = 0f;
    }
}
