/*
 * Measures one synthetic field twice: first through the engine, then as a snapshot on the plain
 * baseline, and writes the figures as name=value lines. The engine run builds the scene, steps it
 * through a warm-up that is not counted, then times each frame and reads the physics counters. Its
 * step count and mean step time go on to the baseline, so the engine run has to come first. Both
 * sides take start positions and velocities from the same static helpers and the same seed, so a
 * change to the field made in only one of the two builders breaks the comparison.
 */
using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Bench;

/// <summary>
/// 100 balls at 14.9 units/s among 40 bricks moving down at 0.33 units/s inside edge walls, 60 s at 50 Hz physics,
/// through the engine layer (objects, components, contact delivery, frames of 1/60 s), compared per physics step with
/// the same field on bare Aether with the balls' speeds held (<see cref="AetherBaseline"/>). Bricks that reach the bottom line jump back up, so the field stays full.
/// </summary>
public sealed class BallsAmongBricks : BenchScenario
{
    /// <summary>
    /// Eight columns 0.7 apart fill the width exactly: 8 * 0.7 = 5.6 = 2 * 2.8.
    /// </summary>
    public const float HalfWidth = 2.8f;
    public const float HalfHeight = 5f;
    public const int Balls = 100;
    public const float BallSpeed = 14.9f;
    public const float BallRadius = 0.1f;
    public const int Columns = 8;
    public const int Rows = 5;
    public const float BrickWidth = 0.65f;
    public const float BrickHeight = 0.9f;
    /// <summary>Units per second, downwards.</summary>
    public const float BrickSpeed = 0.33f;
    /// <summary>Bricks touching this line jump up by <see cref="Rows"/> rows.</summary>
    public const float BottomLineY = -1.5f;
    public const float WarmUpSeconds = 5f;
    public const float MeasuredSeconds = 60f;
    public const float FrameSeconds = 1f / 60f;
    /// <summary>
    /// Seeds the engine and, separately, the ball velocities on each side of the comparison.
    /// </summary>
    public const int Seed = 1234;

    public override string Name => "balls_among_bricks";

    /// <summary>
    /// Fills row by row from the left, rows 1 unit apart. Index 10 is column 2, row 1: x = -2.8 +
    /// 0.35 + 1.4 = -1.05, y = 1.5.
    /// </summary>
    public static Vector2 BrickStart(int index) =>
        new(-HalfWidth + 0.35f + index % Columns * 0.7f, 0.5f + index / Columns * 1f);

    /// <summary>
    /// Twenty balls to a row, starting below the bottom line. Index 25 is column 5, row 1: x = -2.5
    /// + 1.3 = -1.2, y = -4.2. The 0.26 spacing exceeds the ball diameter of 0.2.
    /// </summary>
    public static Vector2 BallStart(int index) =>
        new(-HalfWidth + 0.3f + index % 20 * 0.26f, -4.6f + index / 20 * 0.4f);

    public static Vector2 BallVelocity(Random random)
    {
        // Angles stay 0.3 rad away from horizontal and point upwards, so the vertical speed starts
        // at 4.4 units/s or more. One random draw per call keeps both builders in step.
        double angle = 0.3 + random.NextDouble() * (Math.PI - 0.6);
        return new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle)) * BallSpeed;
    }

    /// <summary>
    /// Tests the ball's centre, so a ball merely overlapping a wall does not count.
    /// </summary>
    public static bool Outside(Vector2 p) => MathF.Abs(p.X) > HalfWidth || MathF.Abs(p.Y) > HalfHeight;

    public override void Run(TextWriter output, BenchOptions options)
    {
        var layer = RunLayer(out long layerAlloc, out int layerEscaped, out double subSteps, out double contacts,
            out double stepMean, out int stepCount);
        int frames = layer.Count;
        Write(output, "frame_mean_us", layer.MeanMicroseconds);
        Write(output, "frame_p99_us", layer.PercentileMicroseconds(99));
        Write(output, "alloc_bytes_per_frame", (double)layerAlloc / frames);
        Write(output, "step_mean_us", stepMean);
        Write(output, "escaped_balls", layerEscaped);
        PlainBaseline.Write(output, new[] { Field() }, stepCount, stepMean);
        Write(output, "sub_steps_mean", subSteps);
        Write(output, "contact_pairs_per_step", contacts);
    }

    /// <summary>The same field for the Aether baselines.</summary>
    private static FieldSnapshot Field()
    {
        // A brick's centre is at -1.5 + 0.45 = -1.05 when its lower edge meets the line. The jump
        // of 5 units is five rows at 1 unit each, which puts the brick one row above the highest.
        var s = new FieldSnapshot
        {
            FieldMin = new Vector2(-HalfWidth, -HalfHeight),
            FieldMax = new Vector2(HalfWidth, HalfHeight),
            BrickResetY = BottomLineY + BrickHeight * 0.5f,
            BrickJump = Rows,
            BallSpeed = BallSpeed,
        };
        var corners = new[] { new Vector2(-HalfWidth, -HalfHeight), new(HalfWidth, -HalfHeight), new(HalfWidth, HalfHeight), new(-HalfWidth, HalfHeight) };
        // The modulo joins the last corner to the first, closing the box.
        for (int i = 0; i < 4; i++)
            s.Walls.Add((corners[i], corners[(i + 1) % 4]));
        for (int i = 0; i < Columns * Rows; i++)
            s.Bricks.Add((BrickStart(i), new Vector2(BrickWidth, BrickHeight), new Vector2(0f, -BrickSpeed)));
        // Velocities must be drawn in index order from a fresh generator, as in Build, so that
        // ball i starts alike on both sides.
        var random = new Random(Seed);
        for (int i = 0; i < Balls; i++)
            s.Balls.Add((BallStart(i), BallVelocity(random), BallRadius));
        return s;
    }

    private static FrameTimes RunLayer(out long allocated, out int escaped, out double subSteps, out double contacts,
        out double stepMean, out int stepCount)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rowfall-bench-" + Environment.ProcessId);
        using var engine = new Engine(new EngineOptions { DataDirectory = dir, LogToFile = false, Seed = Seed });
        var balls = Build(engine);

        // The casts truncate. As a float, 1/60 is slightly too large, so 60 s gives 3599 frames
        // and 5 s gives 299.
        int warmUp = (int)(WarmUpSeconds / FrameSeconds);
        int measured = (int)(MeasuredSeconds / FrameSeconds);
        var times = new FrameTimes(measured);
        var escapedFlags = new bool[balls.Length];
        for (int i = 0; i < warmUp; i++)
            engine.Step(FrameSeconds);

        long stepsBefore = engine.Physics.StepCount;
        long ticksBefore = engine.Physics.StepTicksTotal;
        long subStepSum = 0, contactSum = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            long steps = engine.Physics.StepCount;
            times.Begin();
            engine.Step(FrameSeconds);
            times.End();
            // Physics runs at 50 Hz under 60 Hz frames, so some frames make no step. Adding the
            // last step's figures on those frames would count that step twice.
            if (engine.Physics.StepCount != steps)
            {
                subStepSum += engine.Physics.LastSubSteps;
                contactSum += engine.Physics.LastContactCount;
            }
            // Runs outside the frame timer. A flag per ball counts it once however long it stays
            // out.
            for (int b = 0; b < balls.Length; b++)
                if (Outside(balls[b].Transform.Position))
                    escapedFlags[b] = true;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long physicsSteps = Math.Max(1, engine.Physics.StepCount - stepsBefore);
        stepCount = (int)physicsSteps;
        // Converts the stopwatch ticks spent since warm-up to microseconds per physics step; the
        // minimum of 1 above prevents division by zero.
        stepMean = (engine.Physics.StepTicksTotal - ticksBefore) * 1e6 / System.Diagnostics.Stopwatch.Frequency / physicsSteps;
        subSteps = (double)subStepSum / physicsSteps;
        contacts = (double)contactSum / physicsSteps;
        escaped = escapedFlags.Count(static e => e);
        // Disposed here because the using declaration would act only on return, after the
        // directory is deleted. Dispose therefore runs twice and must tolerate that.
        engine.Dispose();
        try
        {
            // A missing directory also raises an IOException, so it is ignored too.
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        return times;
    }

    private static GameObject[] Build(Engine engine)
    {
        var physics = engine.Physics;
        // Balls ignore each other, as in the baseline, and pass through the bottom line, which
        // bricks still need to touch for their jump.
        physics.SetCollision(Layers.Ball, Layers.Ball, false);
        physics.SetCollision(Layers.Ball, Layers.BottomLine, false);

        var walls = engine.CreateObject("Walls", layer: Layers.Wall);
        walls.AddComponent<EdgeCollider>(c => c.Points = new List<Vector2>
        {
            new(-HalfWidth, -HalfHeight), new(HalfWidth, -HalfHeight), new(HalfWidth, HalfHeight),
            new(-HalfWidth, HalfHeight), new(-HalfWidth, -HalfHeight),
        });
        var bottom = engine.CreateObject("BottomLine", tag: Tags.Bottom, layer: Layers.BottomLine);
        bottom.AddComponent<EdgeCollider>(c => c.Points = new List<Vector2> { new(-HalfWidth, BottomLineY), new(HalfWidth, BottomLineY) });

        var bricks = engine.CreateObject("Bricks", tag: Tags.Bricks);
        for (int i = 0; i < Columns * Rows; i++)
        {
            var brick = engine.CreateObject("Brick", bricks, tag: Tags.Bricks, layer: Layers.Brick);
            brick.Transform.Position = BrickStart(i);
            brick.AddComponent<BoxCollider>(c => c.Size = new Vector2(BrickWidth, BrickHeight));
            brick.AddComponent<Rigidbody>(r =>
            {
                r.Kind = BodyKind.Kinematic;
                r.Velocity = new Vector2(0f, -BrickSpeed);
            });
            brick.AddComponent<FieldBrick>();
        }

        var shooter = engine.CreateObject("Shooter");
        var random = new Random(Seed);
        var balls = new GameObject[Balls];
        for (int i = 0; i < Balls; i++)
        {
            var ball = engine.CreateObject("Ball", shooter, tag: Tags.Player, layer: Layers.Ball);
            ball.Transform.Position = BallStart(i);
            ball.AddComponent<CircleCollider>(c => c.Radius = BallRadius);
            // Drawn once per ball, outside the configuring callback, so the random order follows
            // the loop.
            var velocity = BallVelocity(random);
            ball.AddComponent<Rigidbody>(r => r.Velocity = velocity);
            ball.AddComponent<FieldBall>();
            balls[i] = ball;
        }
        return balls;
    }

    /// <summary>Counts hits and jumps back up when it reaches the bottom line.</summary>
    private sealed class FieldBrick : Component
    {
        public int Hits;

        /// <summary>
        /// Touching the line moves the brick up by 5 units, matching the baseline's BrickJump; only
        /// contacts with balls count as hits.
        /// </summary>
        protected internal override void OnContactBegin(GameObject other)
        {
            if (other.CompareTag(Tags.Bottom))
                Transform.Position += new Vector2(0f, Rows);
            else if (other.CompareTag(Tags.Player))
                Hits++;
        }
    }

    private sealed class FieldBall : Component
    {
        public int Contacts;

        protected internal override void OnContactBegin(GameObject other) => Contacts++;
    }
}
