/*
 * Checks the physics layer through a real engine: contact moments, bounces, the layer matrix,
 * raycasts, bodies that follow their transforms, and allocation while stepping. The constructor
 * makes a fresh engine for each test case. A test then builds objects with Ball, Brick, Line or
 * Walls, attaches small probe components that record contact callbacks, moves time on with Steps,
 * and compares positions, velocities and recorded moments with figures worked out by hand. Probes
 * go on before the first step, since a contact that has already begun would show up only as a
 * stay.
 */
using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

/// <summary>
/// Classes that share this xUnit collection do not run in parallel with one another, which keeps
/// other measuring tests from disturbing the allocation figures taken at the end of this class.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// Spelled out in full because the XNA namespace imported above has a GameTime too. The
    /// positions expected below rest on its being 0.02 s: 50 steps make one second.
    /// </summary>
    private const float Step = Rowfall.Platform.GameTime.FixedDeltaTime;
    /// <summary>
    /// Half the inner size of the box that Walls draws around the origin, so x runs from -2.8 to
    /// 2.8 and y from -5 to 5.
    /// </summary>
    private const float HalfWidth = 2.8f;
    private const float HalfHeight = 5f;

    private readonly TempDataDir _dir = new();
    private readonly Engine _engine;

    public PhysicsTests()
    {
        // The fixed seed keeps runs repeatable, and the temporary directory keeps one test's data
        // away from another's.
        _engine = new Engine(new EngineOptions { DataDirectory = _dir.Path, LogToFile = false, Seed = 7 });
    }

    public void Dispose()
    {
        // The engine goes first, since it was given the directory that is disposed of after it.
        _engine.Dispose();
        _dir.Dispose();
    }

    /// <summary>Records contact moments with the physics step they arrived in.</summary>
    private sealed class ContactLog : Component
    {
        /// <summary>
        /// Begin tells a begin from a stay. The step number lets a test see gaps and doubled
        /// deliveries, which a plain count would hide.
        /// </summary>
        public readonly List<(bool Begin, string Other, long Step)> Entries = new();

        protected internal override void OnContactBegin(GameObject other) =>
            Entries.Add((true, other.Name, Engine.Physics.StepCount));

        protected internal override void OnContactStay(GameObject other) =>
            Entries.Add((false, other.Name, Engine.Physics.StepCount));
    }

    /// <summary>
    /// Plain integers instead of a list: a growing ContactLog would allocate during the steps whose
    /// allocations are being measured.
    /// </summary>
    private sealed class ContactCounter : Component
    {
        public int Begins;
        public int Stays;

        protected internal override void OnContactBegin(GameObject other) => Begins++;

        protected internal override void OnContactStay(GameObject other) => Stays++;
    }

    /// <summary>
    /// Destroys its object in the middle of contact delivery, to show what the remaining handlers
    /// of that step still receive.
    /// </summary>
    private sealed class DestroySelfOnContact : Component
    {
        protected internal override void OnContactBegin(GameObject other) => GameObject.Destroy();
    }

    private sealed class ThrowOnContact : Component
    {
        protected internal override void OnContactBegin(GameObject other) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The pairings of body kinds and layers that BuildPair can set up. The two laser kinds differ
    /// only in whether the line's object has a kinematic Rigidbody or none.
    /// </summary>
    public enum PairKind
    {
        BallBrick,
        BallWall,
        BallBottomBallLine,
        BrickBottomLine,
        StaticLaserBrick,
        KinematicLaserBrick,
    }

    /// <summary>
    /// The body keeps the default kind, which is the one that bounces. Gravity plays no part in the
    /// expected figures: a ball with zero velocity is expected to stay where it is.
    /// </summary>
    private GameObject Ball(string name, Vector2 position, Vector2 velocity, float radius = 0.1f)
    {
        var go = _engine.CreateObject(name, tag: Tags.Player, layer: Layers.Ball);
        go.Transform.Position = position;
        go.AddComponent<CircleCollider>(c => c.Radius = radius);
        go.AddComponent<Rigidbody>(r => r.Velocity = velocity);
        return go;
    }

    /// <summary>
    /// Kinematic, so it moves by its own velocity and a ball that hits it does not push it. The
    /// position is the centre: a brick of height 1 at y = 0.55 has its lower side at 0.05.
    /// </summary>
    private GameObject Brick(string name, Vector2 position, Vector2 velocity, float width = 1f, float height = 1f)
    {
        var go = _engine.CreateObject(name, tag: Tags.Bricks, layer: Layers.Brick);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(c => c.Size = new Vector2(width, height));
        go.AddComponent<Rigidbody>(r =>
        {
            r.Kind = BodyKind.Kinematic;
            r.Velocity = velocity;
        });
        return go;
    }

    /// <summary>
    /// No Rigidbody is added, so the line stands still. The object stays at the origin, which makes
    /// the points world positions as well.
    /// </summary>
    private GameObject Line(string name, int layer, string tag, params Vector2[] points)
    {
        var go = _engine.CreateObject(name, tag: tag, layer: layer);
        go.AddComponent<EdgeCollider>(c => c.Points = new List<Vector2>(points));
        return go;
    }

    /// <summary>
    /// Five points for four sides: the last repeats the first, which closes the loop.
    /// </summary>
    private void Walls() => Line("Walls", Layers.Wall, Tags.Untagged,
        new(-HalfWidth, -HalfHeight), new(HalfWidth, -HalfHeight), new(HalfWidth, HalfHeight),
        new(-HalfWidth, HalfHeight), new(-HalfWidth, -HalfHeight));

    /// <summary>
    /// Passes exactly one fixed step per call, so at normal time scale the count equals the number
    /// of physics steps.
    /// </summary>
    private void Steps(int count)
    {
        for (int i = 0; i < count; i++)
            _engine.Step(Step);
    }

    /// <summary>
    /// Places the two parties so that they overlap at once or within a few steps, and returns them
    /// in the order the caller attaches its logs.
    /// </summary>
    private (GameObject A, GameObject B) BuildPair(PairKind kind)
    {
        switch (kind)
        {
            case PairKind.BallBrick:
                // A resting ball under a brick that moves down onto it.
                return (Ball("ball", Vector2.Zero, Vector2.Zero, 0.25f), Brick("brick", new(0f, 0.74f), new(0f, -0.5f)));
            case PairKind.BallWall:
                // The radius is 0.1 and the centre 0.08 above the line, so they overlap by 0.02
                // from the start.
                return (Ball("ball", new(0f, 0.08f), Vector2.Zero), Line("wall", Layers.Wall, Tags.Untagged, new(-1f, 0f), new(1f, 0f)));
            case PairKind.BallBottomBallLine:
                return (Ball("ball", new(0f, 0.08f), Vector2.Zero), Line("bottomBall", Layers.BottomBallLine, "BottomBall", new(-1f, 0f), new(1f, 0f)));
            case PairKind.BrickBottomLine:
                // The brick's lower side starts 0.05 above the line and sinks 0.02 a step, so they
                // meet in the third step. After 12 steps the centre is at 0.31 and the brick still
                // lies across the line.
                return (Brick("brick", new(0f, 0.55f), new(0f, -1f)), Line("bottom", Layers.BottomLine, "Bottom", new(-3f, 0f), new(3f, 0f)));
            default:
                // Both laser kinds come here and share everything except the Rigidbody.
                var shooter = _engine.CreateObject("shooter", tag: Tags.Laser, layer: Layers.NoPreview);
                shooter.Transform.Position = new Vector2(0f, -3f);
                if (kind == PairKind.KinematicLaserBrick)
                    shooter.AddComponent<Rigidbody>(r => r.Kind = BodyKind.Kinematic);
                var edge = shooter.AddComponent<EdgeCollider>();
                // Points are relative to the shooter at y = -3, so the line runs from y = -3 to y
                // = 7 and passes through the brick at y = 2.
                edge.SetPoints(new List<Vector2> { Vector2.Zero, new(0f, 10f) });
                return (shooter, Brick("brick", new(0f, 2f), new(0f, -0.33f)));
        }
    }

    [Theory]
    [InlineData(PairKind.BallBrick)]
    [InlineData(PairKind.BallWall)]
    [InlineData(PairKind.BallBottomBallLine)]
    [InlineData(PairKind.BrickBottomLine)]
    [InlineData(PairKind.StaticLaserBrick)]
    [InlineData(PairKind.KinematicLaserBrick)]
    public void Contact_begins_then_stays_every_later_step_for_both_parties(PairKind kind)
    {
        var (a, b) = BuildPair(kind);
        var logA = a.AddComponent<ContactLog>();
        var logB = b.AddComponent<ContactLog>();

        // Twelve steps leave room for the pairs that must first close a gap, and still give well
        // over the five moments asked for below.
        Steps(12);

        foreach (var (log, other) in new[] { (logA, b.Name), (logB, a.Name) })
        {
            Assert.True(log.Entries.Count >= 5, $"{log.GameObject.Name} got {log.Entries.Count} moments");
            Assert.True(log.Entries[0].Begin);
            Assert.All(log.Entries, e => Assert.Equal(other, e.Other));
            // One begin in the whole log, together with the check on the first entry, means a
            // lasting contact is not taken for a new one.
            Assert.Equal(1, log.Entries.Count(e => e.Begin));
            for (int i = 1; i < log.Entries.Count; i++)
            {
                Assert.False(log.Entries[i].Begin);
                // Consecutive step numbers rule out both a skipped step and two deliveries within
                // one step.
                Assert.Equal(log.Entries[i - 1].Step + 1, log.Entries[i].Step);
            }
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2.5f, -3f)]
    public void BallAtRest_StaysPutAndFinite_WhereverItIs(float x, float y)
    {
        // A zero aim direction launches a ball with no velocity; it must wait for the watchdog, not vanish.
        var ball = Ball("resting", new Vector2(x, y), Vector2.Zero);
        _engine.Frames(30);
        // Compared exactly, without tolerance: a ball at rest may not drift at all, and a NaN from
        // normalising a zero velocity would fail here too.
        Assert.Equal(new Vector2(x, y), ball.Transform.Position);
        Assert.Equal(Vector2.Zero, ball.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void Parting_and_touching_again_begins_again()
    {
        var line = Line("bottom", Layers.BottomLine, "Bottom", new(-3f, 0f), new(3f, 0f));
        // The lower side starts 0.02 above the line and sinks 0.02 a step, so the first contact
        // comes well within the ten steps that follow.
        var brick = Brick("brick", new(0f, 0.52f), new(0f, -1f), height: 1f);
        var log = brick.AddComponent<ContactLog>();

        Steps(10);
        brick.Transform.Position = new Vector2(0f, 5f); // teleport away
        Steps(3);
        // At y = 0.2 the brick spans -0.3 to 0.7, across the line again. The three steps spent
        // away must have ended the old contact, or this would be reported as a stay.
        brick.Transform.Position = new Vector2(0f, 0.2f); // back onto the line
        Steps(2);

        Assert.Equal(2, log.Entries.Count(e => e.Begin));
        Assert.All(log.Entries, e => Assert.Equal(line.Name, e.Other));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Layer_matrix_decides_whether_a_ball_bounces_off_a_brick(bool collide)
    {
        // Set before any object exists; the change while a pair is already touching has its own
        // test below.
        _engine.Physics.SetCollision(Layers.Ball, Layers.Brick, collide);
        var ball = Ball("ball", new(-2f, 0f), new(5f, 0f));
        var brick = Brick("brick", Vector2.Zero, Vector2.Zero);
        var ballLog = ball.AddComponent<ContactLog>();
        var brickLog = brick.AddComponent<ContactLog>();

        // 50 steps are one second, or five units of travel. The ball would touch the brick's left
        // side with its centre at -0.6, after 0.28 s, and so has time to bounce and move clear.
        Steps(50);

        if (collide)
        {
            Assert.True(ball.Transform.Position.X < -0.5f);
            Assert.Equal(-5f, ball.GetComponent<Rigidbody>()!.Velocity.X, 3);
            Assert.True(ballLog.Entries[0].Begin);
            Assert.True(brickLog.Entries[0].Begin);
        }
        else
        {
            // Straight through at full speed: -2 + 5 × 1 s = 3.
            Assert.Equal(3f, ball.Transform.Position.X, 2);
            Assert.Empty(ballLog.Entries);
            Assert.Empty(brickLog.Entries);
        }
    }

    [Fact]
    public void Layer_matrix_off_silences_the_overlap_pass()
    {
        // The brick is kinematic and the line has no body, so neither can bounce. Only the
        // reporting of their overlap is left for the matrix to switch off.
        _engine.Physics.SetCollision(Layers.Brick, Layers.BottomLine, false);
        Line("bottom", Layers.BottomLine, "Bottom", new(-3f, 0f), new(3f, 0f));
        var brick = Brick("brick", new(0f, 0.55f), new(0f, -1f));
        var log = brick.AddComponent<ContactLog>();

        Steps(30);

        Assert.Empty(log.Entries);
        // The brick sinks 0.6 in 30 steps, from 0.55 to -0.05. It therefore did reach the line,
        // and the empty log is not due to a miss.
        Assert.Equal(-0.05f, brick.Transform.Position.Y, 3);
    }

    [Fact]
    public void Matrix_change_at_runtime_applies_to_existing_pairs()
    {
        var ball = Ball("ball", new(0f, 0.08f), Vector2.Zero);
        Line("wall", Layers.Wall, Tags.Untagged, new(-1f, 0f), new(1f, 0f));
        var log = ball.AddComponent<ContactLog>();
        Steps(3);
        int before = log.Entries.Count;

        _engine.Physics.SetCollision(Layers.Ball, Layers.Wall, false);
        Steps(3);

        // One begin and two stays. The ball still overlaps the line afterwards, so an unchanged
        // count shows that the matrix is consulted for a running contact as well.
        Assert.Equal(3, before);
        Assert.Equal(before, log.Entries.Count);
    }

    [Fact]
    public void Trigger_reports_contact_but_does_not_deflect()
    {
        var ball = Ball("ball", new(-2f, 0f), new(5f, 0f));
        var trigger = _engine.CreateObject("trigger", layer: Layers.Default);
        // Size is left at its default of 1 by 1, so the trigger spans -0.5 to 0.5 and lies in the
        // ball's path.
        trigger.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        var log = trigger.AddComponent<ContactLog>();

        Steps(50);

        // The same -2 + 5 = 3 as for a pair that the matrix keeps apart: the trigger reports the
        // ball without slowing or turning it.
        Assert.Equal(3f, ball.Transform.Position.X, 2);
        Assert.True(log.Entries[0].Begin);
        Assert.Equal("ball", log.Entries[0].Other);
    }

    [Fact]
    public void Raycast_reports_point_normal_and_distance_on_a_box()
    {
        var box = _engine.CreateObject("box", layer: Layers.Brick);
        box.Transform.Position = new Vector2(0f, 5f);
        box.AddComponent<BoxCollider>(c => c.Size = new Vector2(2f, 2f));

        // The direction has length 3 on purpose: the distance must come back as 4 world units, not
        // 4/3. The mask -1 has all bits set and so admits every layer.
        Assert.True(_engine.Physics.Raycast(Vector2.Zero, new Vector2(0f, 3f), 100f, -1, out var hit));

        Assert.Same(box, hit.GameObject);
        Assert.Equal(0f, hit.Point.X, 4);
        Assert.Equal(4f, hit.Point.Y, 4);
        Assert.Equal(new Vector2(0f, -1f), hit.Normal);
        Assert.Equal(4f, hit.Distance, 4);
        // The lower side is 4 away, so a reach of 3.9 must find nothing.
        Assert.False(_engine.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 3.9f, -1, out _));
    }

    [Fact]
    public void Raycast_reports_point_and_normal_facing_the_ray_on_a_slanted_edge()
    {
        // The diagonal ray from the origin meets this line where x = y = 1.5.
        var edge = Line("edge", Layers.Wall, Tags.Untagged, new(-1f, 4f), new(4f, -1f)); // x + y = 3

        // The normal must point back at the ray, towards the origin, so both its parts are -√½,
        // about -0.707.
        Assert.True(_engine.Physics.Raycast(Vector2.Zero, new Vector2(1f, 1f), 100f, Layers.PreviewMask, out var hit));
        Assert.Same(edge, hit.GameObject);
        Assert.Equal(1.5f, hit.Point.X, 4);
        Assert.Equal(1.5f, hit.Point.Y, 4);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.X, 4);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.Y, 4);

        // From the other side the normal faces that ray.
        Assert.True(_engine.Physics.Raycast(new Vector2(3f, 3f), new Vector2(-1f, -1f), 100f, -1, out hit));
        Assert.Equal(MathF.Sqrt(0.5f), hit.Normal.X, 4);
    }

    [Fact]
    public void Preview_mask_skips_layers_8_and_12_triggers_and_the_collider_the_ray_starts_in()
    {
        // Obstacles stand along the y axis at 1, 2 and 3, with a box around the ray's origin. Each
        // has a different reason to be passed over, and only the wall at y = 6 is left.
        Ball("ball", new(0f, 1f), Vector2.Zero, 0.3f);
        var enemy = _engine.CreateObject("enemy", layer: Layers.NoPreview);
        enemy.Transform.Position = new Vector2(0f, 2f);
        enemy.AddComponent<CircleCollider>(c => c.Radius = 0.3f);
        var trigger = _engine.CreateObject("trigger", layer: Layers.Default);
        trigger.Transform.Position = new Vector2(0f, 3f);
        trigger.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        var start = _engine.CreateObject("start", layer: Layers.Brick);
        start.AddComponent<BoxCollider>(c => c.Size = new Vector2(1f, 1f));
        var wall = Line("wall", Layers.Wall, Tags.Untagged, new(-3f, 6f), new(3f, 6f));

        Assert.True(_engine.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 1000f, Layers.PreviewMask, out var hit));
        Assert.Same(wall, hit.GameObject);
        Assert.Equal(6f, hit.Distance, 4);

        // With every layer admitted the ball comes first, at 1 - 0.3 = 0.7. The box around the
        // origin is still not reported, so that rule does not depend on the mask.
        Assert.True(_engine.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 1000f, -1, out hit));
        Assert.Equal("ball", hit.GameObject!.Name);
        Assert.Equal(0.7f, hit.Point.Y, 4);

        // A zero direction cannot be normalised; it must count as a miss.
        Assert.False(_engine.Physics.Raycast(Vector2.Zero, Vector2.Zero, 1000f, -1, out _));
    }

    [Fact]
    public void Ray_cast_onward_from_a_wall_hit_finds_the_next_obstacle()
    {
        Walls();
        Assert.True(_engine.Physics.Raycast(Vector2.Zero, new Vector2(1f, 1f), 1000f, Layers.PreviewMask, out var first));
        // The diagonal from the centre reaches the side wall first, at (2.8, 2.8), because the box
        // is taller than it is wide.
        Assert.Equal(HalfWidth, first.Point.X, 3);

        var d = Vector2.Normalize(first.Point);
        // Mirrors the direction about the wall: with normal (-1, 0), (0.707, 0.707) becomes
        // (-0.707, 0.707).
        var r = d - 2f * Vector2.Dot(d, first.Normal) * first.Normal;
        Assert.True(_engine.Physics.Raycast(first.Point, r, 1000f, Layers.PreviewMask, out var second));

        // The second ray starts exactly on the wall. Finding that wall again would give a distance
        // near zero, while the top is 2.2 higher and so about 3.11 away along the diagonal.
        Assert.True(second.Distance > 1f);
        Assert.Equal(HalfHeight, second.Point.Y, 3);
    }

    [Theory]
    [InlineData(14.9f, 0.1f)]
    [InlineData(25f, 0.1f)]
    [InlineData(25f, 0.04f)]
    public void Fast_ball_bounces_for_a_minute_in_a_closed_box_without_escaping_or_changing_speed(float speed, float radius)
    {
        Walls();
        // Six bricks in three heights, 1, 2.2 and 3.4, break up the ball's path so that it does
        // not only meet walls.
        for (int i = 0; i < 6; i++)
            Brick("brick" + i, new(-2f + i * 0.8f, 1f + (i % 3) * 1.2f), Vector2.Zero, 0.7f, 0.4f);
        var ball = Ball("ball", new(0f, -4f), Vector2.Normalize(new Vector2(0.31f, 1f)) * speed, radius);
        var log = ball.AddComponent<ContactLog>();
        var body = ball.GetComponent<Rigidbody>()!;

        // 3000 steps of 0.02 s make the minute. At speed 25 the ball covers 0.5 a step, over six
        // times the diameter of the smallest ball, so checking only where it ends up would let it
        // pass through a wall.
        for (int frame = 0; frame < 3000; frame++)
        {
            _engine.Step(Step);
            var p = ball.Transform.Position;
            Assert.True(MathF.Abs(p.X) < HalfWidth && MathF.Abs(p.Y) < HalfHeight, $"escaped to {p} in frame {frame}");
            // Checked after each step, so a small loss per bounce adds up and fails long before
            // the minute is over.
            Assert.InRange(body.Velocity.Length(), speed * 0.99f, speed * 1.01f);
        }
        Assert.Contains(log.Entries, e => e.Begin && e.Other.StartsWith("brick", StringComparison.Ordinal));
        // A lower bound on wall bounces guards against a run in which the ball stops or gets stuck
        // and passes the other checks.
        Assert.True(log.Entries.Count(e => e.Begin && e.Other == "Walls") > 50);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(14.9f)]
    public void Ball_bounces_off_a_wall_without_loss_even_below_Aethers_velocity_threshold(float speed)
    {
        Line("wall", Layers.Wall, Tags.Untagged, new(1f, -3f), new(1f, 3f));
        // Reaches the wall after 0.1 s.
        var ball = Ball("ball", new(0.9f - speed * 0.1f, 0f), new(speed, 0.02f));

        Steps(25);

        var v = ball.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(-speed, v.X, 3);
        // The motion along the wall is unchanged, so there is no friction either.
        Assert.Equal(0.02f, v.Y, 3);
    }

    [Fact]
    public void Ball_hitting_a_moving_kinematic_brick_keeps_its_speed_and_does_not_push_it()
    {
        var brick = Brick("brick", new(0f, 2f), new(0f, -3f));
        var ball = Ball("ball", new(0f, -1f), new(0f, 14.9f));

        Steps(50);

        var v = ball.GetComponent<Rigidbody>()!.Velocity;
        // The brick's own 3 units a second must not be added: a fully elastic hit on a moving wall
        // would send the ball back at 14.9 + 2 × 3 = 20.9.
        Assert.Equal(14.9f, v.Length(), 2);
        Assert.True(v.Y < 0f);
        // The brick goes on along its own path, from 2 to -1 in one second, as if nothing had hit
        // it.
        Assert.Equal(2f - 3f * 50 * Step, brick.Transform.Position.Y, 3);
        Assert.Equal(0f, brick.Transform.Position.X);
    }

    [Fact]
    public void Time_scale_zero_stops_physics()
    {
        var ball = Ball("ball", Vector2.Zero, new(3f, 0f));
        var brick = Brick("brick", new(0f, 3f), new(0f, -1f));
        Steps(5);
        var ballAt = ball.Transform.Position;
        var brickAt = brick.Transform.Position;
        // Taken after some ordinary steps, so that the pause is tested on bodies already in
        // motion.
        long steps = _engine.Physics.StepCount;

        _engine.Time.TimeScale = 0f;
        Steps(20);

        // Steps are not run at all, rather than run with zero length, so no contact moments can
        // arise during a pause.
        Assert.Equal(steps, _engine.Physics.StepCount);
        Assert.Equal(ballAt, ball.Transform.Position);
        Assert.Equal(brickAt, brick.Transform.Position);
    }

    [Fact]
    public void Teleported_and_reparented_objects_carry_their_bodies()
    {
        Walls();
        var ball = Ball("ball", new(0f, 0f), new(0f, 1f));
        var holder = _engine.CreateObject("holder");
        ball.SetParent(holder);
        Steps(1);

        // Only the parent is moved. The ball's body must take up the new world position and keep
        // its own velocity.
        holder.Transform.Position = new Vector2(1f, -2f);
        Steps(1);

        Assert.Equal(1f, ball.Transform.Position.X, 4);
        // The ball rose 0.02 before the move and 0.02 after it, on top of the parent's -2.
        Assert.Equal(-2f + 2 * 0.02f, ball.Transform.Position.Y, 3);

        var box = _engine.CreateObject("box", layer: Layers.Brick);
        box.AddComponent<BoxCollider>();
        // Moved after its collider was added, so the body must catch up at the next step. With the
        // default size of 1 its lower side is then at 2.5.
        box.Transform.Position = new Vector2(0f, 3f);
        Steps(1);
        Assert.True(_engine.Physics.Raycast(new Vector2(0f, 1f), Vector2.UnitY, 10f, 1 << Layers.Brick, out var hit));
        Assert.Equal(2.5f, hit.Point.Y, 4);
    }

    [Fact]
    public void Copies_of_a_scaled_template_and_rescaled_objects_collide_at_their_scaled_size()
    {
        var template = _engine.CreateTemplate("brick", layer: Layers.Brick);
        template.AddComponent<BoxCollider>();
        template.Transform.LocalScale = new Vector2(0.7f, 2f);
        var copy = _engine.Instantiate(template, Vector2.Zero);

        // No step comes between copying and casting: a copy is in the world with its scaled size
        // at once. Half of 0.7 puts the left side at -0.35.
        Assert.True(_engine.Physics.Raycast(new Vector2(-5f, 0f), Vector2.UnitX, 10f, -1, out var hit));
        Assert.Equal(-0.35f, hit.Point.X, 4);

        copy.Transform.LocalScale = new Vector2(2f, 2f);
        // A later change of scale is taken up by the step, after which half of 2 gives -1.
        Steps(1);
        Assert.True(_engine.Physics.Raycast(new Vector2(-5f, 0f), Vector2.UnitX, 10f, -1, out hit));
        Assert.Equal(-1f, hit.Point.X, 4);
    }

    [Fact]
    public void Disabled_colliders_leave_the_world_and_come_back()
    {
        var box = _engine.CreateObject("box", layer: Layers.Brick);
        box.Transform.Position = new Vector2(0f, 3f);
        box.AddComponent<BoxCollider>();

        // Neither switch is followed by a step, so leaving and returning must take effect at once
        // for raycasts.
        box.SetActive(false);
        Assert.False(_engine.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10f, -1, out _));
        box.SetActive(true);
        Assert.True(_engine.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10f, -1, out _));
    }

    [Fact]
    public void Laser_line_set_every_frame_follows_its_points()
    {
        var shooter = _engine.CreateObject("shooter", tag: Tags.Laser, layer: Layers.NoPreview);
        var edge = shooter.AddComponent<EdgeCollider>();
        var brick = Brick("brick", new(2f, 3f), Vector2.Zero);
        var log = brick.AddComponent<ContactLog>();
        // The first line leans left and stays clear of the brick, which spans x from 1.5 to 2.5.
        var points = new List<Vector2> { Vector2.Zero, new(-2f, 6f) };

        edge.SetPoints(points);
        Steps(3);
        Assert.Empty(log.Entries);

        // The same list with one point changed. The line to (4, 6) passes x = 2 at y = 3, the
        // centre of the brick.
        points[1] = new Vector2(4f, 6f);
        edge.SetPoints(points);
        Steps(3);
        Assert.Equal(new[] { true, false, false }, log.Entries.Select(e => e.Begin));
    }

    [Fact]
    public void Contacts_of_an_object_destroyed_in_the_same_step_still_arrive()
    {
        var brick = Brick("brick", new(0f, 0.74f), Vector2.Zero);
        // Added before the log, so the brick is already marked destroyed while its other handler
        // has yet to be told.
        brick.AddComponent<DestroySelfOnContact>();
        var brickLog = brick.AddComponent<ContactLog>();
        var ball = Ball("ball", Vector2.Zero, Vector2.Zero, 0.25f);
        var ballLog = ball.AddComponent<ContactLog>();

        Steps(1);

        Assert.True(brick.IsDestroyed);
        // Both sides hear of the contact in step 1, although the brick was destroyed during
        // delivery.
        Assert.Equal((true, "ball", 1L), brickLog.Entries.Single());
        Assert.Equal((true, "brick", 1L), ballLog.Entries.Single());
        Steps(2);
        // Two further steps add nothing: the destroyed brick gives the ball no stays.
        Assert.Single(ballLog.Entries);
    }

    [Fact]
    public void A_failing_contact_handler_is_logged_and_the_others_still_run()
    {
        var ball = Ball("ball", new(0f, 0.08f), Vector2.Zero);
        // Put on the ball ahead of the log, so an exception that cut delivery short would leave
        // the log empty.
        ball.AddComponent<ThrowOnContact>();
        var log = ball.AddComponent<ContactLog>();
        Line("wall", Layers.Wall, Tags.Untagged, new(-1f, 0f), new(1f, 0f));

        Steps(1);

        Assert.True(log.Entries.Single().Begin);
        Assert.True(_engine.Log.ContainsPart("ThrowOnContact.OnContactBegin on ball failed"));
    }

    /// <summary>Balls that meet each other stay with Aether, whose contact solver allocates a 32-byte closure per
    /// island and position iteration (one to three per sub-step; the layer keeps all dynamic bodies in one island).
    /// Balls that meet no other dynamic body are the layer's own swept circles: nothing at all. Anything the layer
    /// allocated would show in every step.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Steady_stepping_allocates_nothing_beyond_Aethers_one_island_closure_per_sub_step(bool ballsMeetADynamicBody)
    {
        bool ballsMeet = ballsMeetADynamicBody;
        // Balls pass through one another in both cases, so only the parked body decides who moves
        // them.
        _engine.Physics.SetCollision(Layers.Ball, Layers.Ball, false);
        if (ballsMeet)
        {
            // Parked far away: it touches nothing, but the balls' layer meets its layer, so Aether moves them.
            var parked = _engine.CreateObject("parked", layer: Layers.Default);
            parked.Transform.Position = new Vector2(50f, 50f);
            parked.AddComponent<CircleCollider>(c => c.Radius = 0.1f);
            parked.AddComponent<Rigidbody>();
        }
        Walls();
        Line("bottom", Layers.BottomLine, "Bottom", new(-HalfWidth, -4f), new(HalfWidth, -4f));
        // Two rows of eight, 0.7 apart and 0.65 wide. They sink slowly through the laser's sweep,
        // which keeps contacts beginning, staying and ending during the measurement.
        for (int i = 0; i < 16; i++)
            Brick("brick" + i, new(-2.45f + (i % 8) * 0.7f, 1f + (i / 8) * 1.1f), new(0f, -0.1f), 0.65f, 0.9f).AddComponent<ContactCounter>();
        // Twenty balls side by side, fanned out from left to right at equal speed.
        for (int i = 0; i < 20; i++)
            Ball("ball" + i, new(-2.5f + i * 0.25f, -3f), Vector2.Normalize(new Vector2(i - 9.5f, 12f)) * 14.9f);
        var shooter = _engine.CreateObject("shooter", tag: Tags.Laser, layer: Layers.NoPreview);
        shooter.Transform.Position = new Vector2(0f, -4.5f);
        var laser = shooter.AddComponent<EdgeCollider>();
        var points = new List<Vector2> { Vector2.Zero, new(0f, 9f) };
        // Unmeasured steps first, so that lists reach their working size and the code has been
        // compiled before anything is counted.
        for (int i = 0; i < 300; i++)
        {
            points[1] = new Vector2(MathF.Sin(i * 0.05f) * 2f, 9f);
            laser.SetPoints(points);
            _engine.Physics.Raycast(new Vector2(0f, -4.5f), points[1], 1000f, Layers.PreviewMask, out _);
            _engine.Step(Step);
        }

        long subSteps = 0, total = 0;
        int exact = 0;
        for (int i = 300; i < 800; i++)
        {
            points[1] = new Vector2(MathF.Sin(i * 0.05f) * 2f, 9f);
            laser.SetPoints(points);
            _engine.Physics.Raycast(new Vector2(0f, -4.5f), points[1], 1000f, Layers.PreviewMask, out _);
            // Only the step stands between the two readings; moving the laser and casting the ray
            // are left out. The counter belongs to this thread, so work on other threads does not
            // enter it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _engine.Step(Step);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            subSteps += _engine.Physics.LastSubSteps;
            // One closure of 32 bytes per sub-step is the least Aether needs: a step with two
            // sub-steps counts as exact at 64 bytes. Without a dynamic partner only zero counts.
            if (bytes == (ballsMeet ? 32 * _engine.Physics.LastSubSteps : 0))
                exact++;
        }

        if (ballsMeet)
        {
            // Up to fifty steps may need more position iterations than one. The total still caps
            // the average at three closures, or 96 bytes, per sub-step.
            Assert.True(exact >= 450, $"{exact} of 500 steps allocated only the island closure");
            Assert.True(total <= 3 * 32 * subSteps, $"{total} bytes over {subSteps} sub-steps");
        }
        else
        {
            // A fault of the layer shows in every step; one step may carry a one-off of the runtime's on this thread.
            Assert.True(exact >= 499, $"{exact} of 500 steps allocated nothing");
            Assert.True(total <= 4096, $"{total} bytes over 500 steps");
        }
        var counters = new List<ContactCounter>();
        _engine.FindComponents(counters);
        // Shows that contacts were delivered along the way, so the low figures do not come from an
        // idle world.
        Assert.True(counters.Sum(c => c.Stays) > 0);
    }
}
