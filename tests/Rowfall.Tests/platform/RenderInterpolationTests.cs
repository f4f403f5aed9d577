/*
 * Checks where the engine draws physics bodies when frames and fixed physics steps do not line up.
 * The tests build small scenes, advance them with Frames or Step, and compare what engine.Motion
 * reports (drawn position, trail, the poses before and after the last step, number of tracked
 * bodies) with Transform.Position, which holds the stepped pose. The first class covers even
 * motion, jumps, removal and a long random run against a model kept by the test. The last two fly
 * a fast ball in the box built by WalledBox and measure how deep it is ever drawn in a wall or
 * brick.
 */
using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

public class RenderInterpolationTests
{
    /// <summary>
    /// The label hangs 0.3 above the ball without a rigid body of its own, so it can only move
    /// through its parent. The local position is set after parenting, so it is measured from the
    /// ball.
    /// </summary>
    private static (Engine Engine, GameObject Ball, GameObject Label) FlyingBall(Vector2 velocity)
    {
        var engine = TestEngine.Create();
        var ball = engine.CreateObject("Ball", tag: "Player", layer: Layers.Ball);
        ball.Transform.Position = new Vector2(-4f, -4f);
        ball.AddComponent<CircleCollider>(c => c.Radius = 0.12f);
        ball.AddComponent<Rigidbody>(r => r.Velocity = velocity);
        var label = engine.CreateObject("Label");
        label.SetParent(ball, keepWorldPosition: false);
        label.Transform.LocalPosition = new Vector2(0f, 0.3f);
        return (engine, ball, label);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(120)]
    [InlineData(144)]
    public void A_flying_ball_is_drawn_the_same_distance_further_on_every_frame(int hertz)
    {
        var velocity = new Vector2(3f, 4f); // 5 units/s
        var (engine, ball, _) = FlyingBall(velocity);
        float dt = 1f / hertz;
        engine.Frames(10, dt); // settle: the body has stepped at least once
        var drawn = engine.Motion.DrawnPosition(ball.Transform);
        // The distance one frame should cover: at 60 Hz 5 / 60 = 0.083 units, so the check below
        // accepts 0.075 to 0.092.
        float expected = velocity.Length() * dt;
        var steppedStill = 0;
        for (int frame = 0; frame < hertz; frame++)
        {
            // Taken before the frame runs, so that an unchanged value afterwards means no physics
            // step moved the ball in this frame.
            var stepped = ball.Transform.Position;
            engine.Step(dt);
            if (ball.Transform.Position == stepped)
                steppedStill++;
            var next = engine.Motion.DrawnPosition(ball.Transform);
            float advance = Vector2.Distance(drawn, next);
            Assert.InRange(advance, expected * 0.9f, expected * 1.1f);
            drawn = next;
        }
        // With frames shorter than a physics step some frames run no step at all. Without seeing
        // one, the even advance above would prove nothing about drawing between steps.
        if (hertz > 50)
            Assert.True(steppedStill > 0, "the stepped position should stand still on some frames (that is why we draw between steps)");
        // Drawing trails the stepped pose by at most one physics step.
        Assert.InRange(Vector2.Distance(drawn, ball.Transform.Position), 0f, velocity.Length() * Rowfall.Platform.GameTime.FixedDeltaTime + 1e-4f);
    }

    [Fact]
    public void Children_move_with_their_body_and_game_logic_keeps_the_stepped_position()
    {
        var (engine, ball, label) = FlyingBall(new Vector2(0f, 5f));
        // Seven frames of 1/144 s end part of the way between two steps, which is what makes the
        // drawn and stepped positions differ.
        engine.Frames(7, 1f / 144f);
        var ballDrawn = engine.Motion.DrawnPosition(ball.Transform);
        // Guards the two checks below: if both positions were equal, they could not tell which one
        // the label follows.
        Assert.NotEqual(ball.Transform.Position, ballDrawn);
        // The child has no tracked poses, so its drawn position has to come from its parent's
        // drawn position plus the local offset.
        Assert.Equal(ballDrawn + new Vector2(0f, 0.3f), engine.Motion.DrawnPosition(label.Transform));
        Assert.Equal(ball.Transform.Position + new Vector2(0f, 0.3f), label.Transform.Position);
    }

    [Fact]
    public void A_body_moved_by_game_code_is_drawn_where_it_was_put()
    {
        var (engine, ball, _) = FlyingBall(new Vector2(5f, 0f));
        engine.Frames(7, 1f / 144f);
        // No frame runs between this write and the checks, so the drawn position must give way to
        // the new one at once, not after the next step.
        ball.Transform.Position = new Vector2(1f, 1f);
        Assert.Equal(new Vector2(1f, 1f), engine.Motion.DrawnPosition(ball.Transform));
        // A jumped body has no trail until it has been stepped again, even though the buffer has
        // room for five points.
        Assert.Equal(0, engine.Motion.Trail(ball.Transform, new Vector2[5]));
        // After the jump the trail starts afresh instead of streaking across the field.
        engine.Frames(4, 1f / 144f);
        var trail = new Vector2[5];
        int n = engine.Motion.Trail(ball.Transform, trail);
        // A trail holds the drawn point, the pose before the last step and then older poses: two
        // points after one step since the jump, three after two.
        Assert.InRange(n, 2, 3);
        for (int i = 0; i < n; i++)
            Assert.InRange(Vector2.Distance(trail[i], new Vector2(1f, 1f)), 0f, 0.2f);
        // Objects without a body are drawn where they are.
        var still = engine.CreateObject("Still");
        // Set after the last frame and never stepped, so the drawn position can only come from the
        // transform itself.
        still.Transform.Position = new Vector2(2f, -1f);
        Assert.Equal(new Vector2(2f, -1f), engine.Motion.DrawnPosition(still.Transform));
    }

    [Fact]
    public void A_destroyed_body_is_forgotten()
    {
        var (engine, ball, _) = FlyingBall(new Vector2(5f, 0f));
        // Still bodies (walls) are in the physics world but never tracked; they must not hide a stale entry.
        for (int i = 0; i < 3; i++)
            engine.CreateObject("Wall " + i, layer: Layers.Wall).AddComponent<EdgeCollider>(c =>
                c.Points = new List<Vector2> { new(-9f, 9f + i), new(9f, 9f + i) });
        engine.Frames(5);
        // Only the ball counts; the three walls have colliders but no rigid body.
        Assert.Equal(1, engine.Motion.Count);
        ball.Destroy();
        // The count is read after further frames because a destroyed body is dropped by a later
        // step, not by the call to Destroy.
        engine.Frames(5);
        Assert.Equal(0, engine.Motion.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Bodies_left_behind_by_a_destroyed_one_keep_their_own_poses_and_trails(int destroyed)
    {
        // The cases remove the first, a middle and the last of five bodies, so that the survivors
        // lie after, around or before the gap.
        using var engine = TestEngine.Create();
        var balls = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            var ball = engine.CreateObject("Ball " + i, layer: Layers.Ball);
            ball.Transform.Position = new Vector2(-4f + i, -4f);
            ball.AddComponent<CircleCollider>(c => c.Radius = 0.1f);
            // Each ball gets its own speed and start, so poses or trails swapped between two balls
            // show up as a wrong step length or a wrong path.
            ball.AddComponent<Rigidbody>(r => r.Velocity = new Vector2(0.5f, 1f + i));
            balls.Add(ball);
        }
        // 20 frames at 75 Hz are about 0.27 s, long enough to fill every trail before the removal.
        engine.Frames(20, 1f / 75f);
        balls[destroyed].Destroy();
        balls.RemoveAt(destroyed);
        // Lets physics step again after the removal, so the checks see entries updated since one
        // of them went away.
        engine.Frames(3, 1f / 75f);

        Assert.Equal(4, engine.Motion.Count);
        Span<Vector2> trail = stackalloc Vector2[RenderInterpolation.TrailPoints];
        foreach (var ball in balls)
        {
            var speed = ball.GetComponent<Rigidbody>()!.Velocity;
            Assert.True(engine.Motion.TryGetStep(ball.Transform, out var before, out var after), ball.Name);
            Assert.Equal(ball.Transform.Position, after);
            // One step's movement must match this ball's own velocity: ball 3 flies at (0.5, 4),
            // ball 1 at (0.5, 2).
            AssertNear(speed * Rowfall.Platform.GameTime.FixedDeltaTime, after - before);
            // The history of a body that flew on through the removal: the full trail, along its own path.
            Assert.Equal(RenderInterpolation.TrailPoints, engine.Motion.Trail(ball.Transform, trail));
            // Entry 0 is the drawn position and entry 1 the pose before the last step, so entry 4
            // lies three more steps back.
            AssertNear(before - 3 * speed * Rowfall.Platform.GameTime.FixedDeltaTime, trail[4]);
            Assert.Equal(engine.Motion.DrawnPosition(ball.Transform), trail[0]);
        }
    }

    // One physics step a frame; between frames bodies come (new or from their pool), go, switch their rigid body off
    // and on, change kind, jump and switch their object off and on. After every step each moving body's poses are the
    // ones it had before and after it, its trail the poses before the steps it flew through, and nothing else is
    // tracked.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_moving_body_has_its_poses_and_history_through_thousands_of_changes(int seed)
    {
        // The seed drives both the engine and the changes below, so a failing case can be run
        // again with the same sequence.
        using var engine = TestEngine.Create(seed);
        var random = new Random(seed);
        var pooled = engine.CreateTemplate("Pooled", layer: Layers.Ball);
        pooled.AddComponent<CircleCollider>(c => c.Radius = 0.1f);
        pooled.AddComponent<Rigidbody>();
        engine.PoolCopies(pooled);
        var objects = new List<GameObject>();
        // The test's own model: for each tracked body the poses before its unbroken run of steps,
        // newest first.
        var history = new Dictionary<GameObject, List<Vector2>>();
        // The pose each body had after its last step, used to notice that it was moved before the
        // next one.
        var lastAfter = new Dictionary<GameObject, Vector2>();
        Vector2 Anywhere() => new(random.NextSingle() * 8f - 4f, random.NextSingle() * 8f - 4f);
        Vector2 Speed() => new(random.NextSingle() * 4f - 2f, random.NextSingle() * 4f - 2f);
        // Gives null when the list is empty or the pick is already being destroyed. The guarded
        // cases below then do not match and that change is skipped.
        GameObject? Any() => objects.Count > 0 && objects[random.Next(objects.Count)] is { IsDestroying: false } o ? o : null;
        // The rule for being tracked: active, with an enabled rigid body that is not static. A
        // collider alone is not enough.
        static bool Moving(GameObject o) => o.ActiveInHierarchy && o.GetComponent<Rigidbody>() is { Enabled: true } rb
            && rb.Kind != BodyKind.Static;
        Span<Vector2> trail = stackalloc Vector2[RenderInterpolation.TrailPoints];
        for (int frame = 0; frame < 400; frame++)
        {
            for (int change = random.Next(5); change > 0; change--)
            {
                switch (random.Next(8))
                {
                    case 0:
                        var made = engine.CreateObject("Ball", layer: Layers.Ball);
                        made.Transform.Position = Anywhere();
                        made.AddComponent<CircleCollider>(c => c.Radius = 0.1f);
                        var velocity = Speed();
                        made.AddComponent<Rigidbody>(r => r.Velocity = velocity);
                        objects.Add(made);
                        break;
                    case 1:
                        // A copy may come from the pool, so its velocity is set anew; poses left
                        // from an earlier use must not show up in its trail.
                        var copy = engine.Instantiate(pooled, Anywhere());
                        copy.GetComponent<Rigidbody>()!.Velocity = Speed();
                        objects.Add(copy);
                        break;
                    case 2:
                        var still = engine.CreateObject("Still", layer: Layers.Wall);
                        still.Transform.Position = Anywhere();
                        still.AddComponent<CircleCollider>(c => c.Radius = 0.2f);
                        objects.Add(still);
                        break;
                    case 3 when Any() is { } gone:
                        gone.Destroy();
                        break;
                    case 4 when Any()?.GetComponent<Rigidbody>() is { } switched:
                        // The same body can be picked twice between two steps, so it may go off
                        // and on again without a step seeing it off.
                        switched.Enabled = !switched.Enabled;
                        break;
                    case 5 when Any()?.GetComponent<Rigidbody>() is { } kind:
                        // May pick the kind the body already has, or Static, which ends its
                        // tracking.
                        kind.Kind = (BodyKind)random.Next(3);
                        break;
                    case 6 when Any() is { } jumped:
                        jumped.Transform.Position = Anywhere();
                        break;
                    case 7 when Any() is { } shown:
                        shown.SetActive(!shown.ActiveSelf);
                        break;
                }
            }
            // Taken after all changes and before the step, so a jump is already part of the pose
            // the step should start from.
            var before = objects.Where(o => !o.IsDestroyed).ToDictionary(o => o, o => o.Transform.Position);
            // Includes bodies whose Destroy was called in this frame, since they are still there
            // when the step runs.
            var moving = objects.Where(o => !o.IsDestroyed && Moving(o)).ToHashSet();
            // A frame of exactly one physics step, so poses and model advance together.
            engine.Step(Rowfall.Platform.GameTime.FixedDeltaTime);
            objects.RemoveAll(o => o.IsDestroyed);
            foreach (var o in objects)
            {
                bool tracked = engine.Motion.TryGetStep(o.Transform, out var b, out var a);
                Assert.True(tracked == moving.Contains(o), $"frame {frame}: {o.Name} tracked {tracked}");
                if (!tracked)
                {
                    // A body that stops being tracked loses its past: when it comes back its trail
                    // must begin afresh.
                    history.Remove(o);
                    lastAfter.Remove(o);
                    continue;
                }
                Assert.Equal(before[o], b);
                Assert.Equal(o.Transform.Position, a);
                // It flew on when its pose after the last step is where this one began.
                var h = history.TryGetValue(o, out var kept) && lastAfter.TryGetValue(o, out var after) && after == b
                    ? kept : new List<Vector2>();
                int n = engine.Motion.Trail(o.Transform, trail);
                // The drawn point and the pose before the step, plus up to three older poses. A
                // body on its first step gives 2 points, on its third 4, and from its fourth on 5.
                Assert.Equal(2 + Math.Min(h.Count, 3), n);
                Assert.Equal(b, trail[1]);
                for (int i = 0; i < n - 2; i++)
                    Assert.Equal(h[i], trail[2 + i]);
                // Added only after the comparison, because this pose is already trail[1]; from the
                // next step on it is the newest of the older ones.
                h.Insert(0, b);
                history[o] = h;
                lastAfter[o] = a;
            }
            // Destroyed bodies have left the object list, so the loop above no longer reaches
            // their entries. The keys are copied first because the loop removes from the
            // dictionary they come from.
            foreach (var gone in history.Keys.Where(o => o.IsDestroyed).ToList())
            {
                history.Remove(gone);
                lastAfter.Remove(gone);
            }
            // Those destroyed in this frame went after its step: they are forgotten at the next.
            Assert.Equal(moving.Count, engine.Motion.Count);
        }
    }

    /// <summary>
    /// For values worked out from velocity, where float rounding adds up over steps. Poses that
    /// should be carried over unchanged are compared exactly instead.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

/// <summary>A square of walls around the origin and a ball flying in it at top speed.</summary>
internal static class WalledBox
{
    /// <summary>
    /// The ball's centre can get as far as 2.5 - 0.125 = 2.375 from the middle on either axis
    /// before it touches a wall.
    /// </summary>
    public const float Half = 2.5f, BallRadius = 0.125f;

    public static Engine Create()
    {
        var engine = TestEngine.Create();
        engine.Physics.SetCollision(Layers.Ball, Layers.Wall, true);
        Vector2[] corners = [new(-Half, -Half), new(Half, -Half), new(Half, Half), new(-Half, Half)];
        for (int i = 0; i < 4; i++)
        {
            var wall = engine.CreateObject("Wall " + i, layer: Layers.Wall);
            var a = corners[i];
            // The index wraps, so the fourth wall runs from the last corner back to the first and
            // closes the box.
            var b = corners[(i + 1) % 4];
            wall.AddComponent<EdgeCollider>(c => c.Points = new List<Vector2> { a, b });
        }
        return engine;
    }

    /// <summary>
    /// The angle is in radians and sets only the direction: 0.3 gives a velocity of about (14.2,
    /// 4.4). Without a position the ball stays where it was created.
    /// </summary>
    public static GameObject FastBall(Engine engine, float angle, Vector2? position = null)
    {
        var ball = engine.CreateObject("Ball", tag: "Player", layer: Layers.Ball);
        if (position is { } p)
            ball.Transform.Position = p;
        ball.AddComponent<CircleCollider>(c => c.Radius = BallRadius);
        ball.AddComponent<Rigidbody>(rb => rb.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 14.9f);
        return ball;
    }
}

/// <summary>
/// A bounce is the hard case for drawing between steps, since a point placed carelessly around it
/// could lie beyond the wall that the stepped poses respect.
/// </summary>
public class DrawnBallInsideWallsTests
{
    [Theory]
    [InlineData(60, 0.3f)]
    [InlineData(144, 1.1f)]
    [InlineData(75, 2.6f)]
    public void A_ball_at_top_speed_is_never_drawn_inside_a_wall(int hertz, float angle)
    {
        using var engine = WalledBox.Create();
        const float half = WalledBox.Half, r = WalledBox.BallRadius;
        var ball = WalledBox.FastBall(engine, angle);

        // Starts at zero, so frames in which the ball is clear of the walls, where the overlap is
        // negative, leave it alone.
        float worst = 0f;
        var trail = new Vector2[RenderInterpolation.TrailPoints];
        int longest = 0;
        for (int frame = 0; frame < 3 * hertz; frame++)
        {
            engine.Step(1f / hertz);
            var p = engine.Motion.DrawnPosition(ball.Transform);
            // The larger coordinate belongs to the nearest wall. At X = 2.38 the overlap is 2.38 +
            // 0.125 - 2.5 = 0.005, just the amount allowed at the end.
            float overlap = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) + r - half;
            worst = MathF.Max(worst, overlap);
            // The trail starts at the drawn ball and runs through poses the ball really had.
            int n = engine.Motion.Trail(ball.Transform, trail);
            longest = Math.Max(longest, n);
            if (n > 0)
                Assert.InRange(Vector2.Distance(p, trail[0]), 0f, 1e-5f);
            for (int i = 0; i < n; i++)
                worst = MathF.Max(worst, MathF.Max(MathF.Abs(trail[i].X), MathF.Abs(trail[i].Y)) + r - half);
        }
        Assert.True(worst <= 0.005f, $"drawn {worst:F4} units into a wall");
        // Shows that a full trail was measured at least once; with empty or short trails the wall
        // check would say little about it.
        Assert.Equal(RenderInterpolation.TrailPoints, longest);
    }
}

/// <summary>
/// Unlike the walls, a brick can move, so ball and brick are both compared as drawn in the same
/// frame.
/// </summary>
public class DrawnBallOutsideBricksTests
{
    [Theory]
    [InlineData(60, 1.2f)]
    [InlineData(144, 0.7f)]
    [InlineData(120, 2.2f)]
    public void A_ball_at_top_speed_is_never_drawn_inside_a_brick(int hertz, float angle)
    {
        using var engine = WalledBox.Create();
        engine.Physics.SetCollision(Layers.Ball, Layers.Brick, true);
        const float r = WalledBox.BallRadius;
        // Two bricks, one slowly coming down as bricks do.
        var boxes = new (Vector2 Centre, Vector2 Half, GameObject Go)[2];
        for (int i = 0; i < 2; i++)
        {
            var centre = i == 0 ? new Vector2(-0.8f, 1f) : new Vector2(1f, -0.6f);
            var brick = engine.CreateObject("Brick " + i, layer: Layers.Brick);
            brick.Transform.Position = centre;
            brick.AddComponent<BoxCollider>(c => c.Size = new Vector2(1f, 0.5f));
            // The loop variable is shared by all passes, so the lambda captures a copy of its own.
            int k = i;
            brick.AddComponent<Rigidbody>(rb =>
            {
                rb.Kind = BodyKind.Kinematic;
                // The first brick sinks 0.3 units a second, from Y = 1 to about 0.1 over the three
                // seconds; the second stays put.
                rb.Velocity = k == 0 ? new Vector2(0f, -0.3f) : Vector2.Zero;
            });
            // The half extents match the collider's size of 1 by 0.5 and are what the distance
            // below is measured with.
            boxes[i] = (centre, new Vector2(0.5f, 0.25f), brick);
        }
        var ball = WalledBox.FastBall(engine, angle, new Vector2(0f, -2f));

        float worst = 0f;
        int close = 0;
        for (int frame = 0; frame < 3 * hertz; frame++)
        {
            engine.Step(1f / hertz);
            var p = engine.Motion.DrawnPosition(ball.Transform);
            foreach (var (_, h, go) in boxes)
            {
                var c = engine.Motion.DrawnPosition(go.Transform);
                // The gap between the ball's centre and the box on each axis, zero where the
                // centre is within the box's span. An offset of (0.8, 0.1) gives (0.3, 0), so the
                // ball is 0.3 - 0.125 = 0.175 clear.
                var d = new Vector2(MathF.Max(MathF.Abs(p.X - c.X) - h.X, 0f), MathF.Max(MathF.Abs(p.Y - c.Y) - h.Y, 0f));
                worst = MathF.Max(worst, r - d.Length());
                if (d.Length() < r + 0.25f)
                    close++;
            }
        }
        Assert.True(worst <= 0.005f, $"drawn {worst:F4} units into a brick");
        // A ball that stayed away from both bricks would pass the check above without testing
        // anything.
        Assert.True(close > 0, "the ball never came near a brick");
    }
}
