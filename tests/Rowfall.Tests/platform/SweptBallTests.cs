/*
 * Drives balls through the real engine against walls, bricks, trigger lines and each other, and
 * checks positions, velocities and reported contacts after fixed steps. The constructor switches
 * off collisions between balls, which makes them swept; the last test sets that switch itself to
 * compare both ways of moving. The helpers build the scene, and a Begins component on the ball
 * records what it touched. One step lasts 0.02 s, so the expected positions can be worked out by
 * hand from the speeds.
 */
using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

/// <summary>Balls that meet no other dynamic body move by the layer's swept test: no tunnelling at any speed, exact
/// bounces, every solid and trigger on the path reported; balls that do meet one stay with Aether.</summary>
public sealed class SweptBallTests : IDisposable
{
    private const float Step = Rowfall.Platform.GameTime.FixedDeltaTime;

    private readonly TempDataDir _dir = new();
    private readonly Engine _engine;

    public SweptBallTests()
    {
        _engine = new Engine(new EngineOptions { DataDirectory = _dir.Path, LogToFile = false, Seed = 11 });
        _engine.Physics.SetCollision(Layers.Ball, Layers.Ball, false);
    }

    public void Dispose()
    {
        _engine.Dispose();
        _dir.Dispose();
    }

    private sealed class Begins : Component
    {
        /// <summary>
        /// One entry is added per begin, in order and with repeats, so comparing the whole list
        /// also proves how often a contact began.
        /// </summary>
        public readonly List<string> Names = new();

        protected internal override void OnContactBegin(GameObject other) => Names.Add(other.Name);
    }

    private GameObject Ball(Vector2 position, Vector2 velocity, float radius = 0.05f, string name = "ball")
    {
        var go = _engine.CreateObject(name, tag: Tags.Player, layer: Layers.Ball);
        go.Transform.Position = position;
        go.AddComponent<CircleCollider>(c => c.Radius = radius);
        go.AddComponent<Rigidbody>(r => r.Velocity = velocity);
        return go;
    }

    /// <summary>
    /// The object gets no Rigidbody and its position is not set here, so the points serve as field
    /// coordinates. Consecutive points are joined, and a closed outline must repeat its first point
    /// at the end.
    /// </summary>
    private GameObject Edge(string name, int layer, bool trigger, params Vector2[] points)
    {
        var go = _engine.CreateObject(name, layer: layer);
        go.AddComponent<EdgeCollider>(c =>
        {
            c.Points = new List<Vector2>(points);
            c.IsTrigger = trigger;
        });
        return go;
    }

    private GameObject Box(string name, Vector2 centre, Vector2 size, Vector2 velocity, float rotation = 0f)
    {
        var go = _engine.CreateObject(name, layer: Layers.Brick);
        go.Transform.Position = centre;
        go.Transform.Rotation = rotation;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        go.AddComponent<Rigidbody>(r =>
        {
            r.Kind = BodyKind.Kinematic;
            r.Velocity = velocity;
        });
        return go;
    }

    /// <summary>A zero-thickness box of edges with a slanted thin brick and a rotated box inside; a ball travelling many
    /// times its own size per step never leaves, never enters a brick, and keeps its speed.</summary>
    [Theory]
    [InlineData(15f, 0.1f)]
    [InlineData(150f, 0.05f)]
    [InlineData(1500f, 0.02f)]
    public void Ball_far_faster_than_its_size_per_step_never_tunnels_and_keeps_its_speed(float speed, float radius)
    {
        // The fifth point equals the first and closes the outline, 4 wide and 6 high.
        Edge("walls", Layers.Wall, false, new(-2f, -3f), new(2f, -3f), new(2f, 3f), new(-2f, 3f), new(-2f, -3f));
        var thin = Box("thin", new(0f, 1f), new(1.6f, 0.02f), Vector2.Zero, rotation: 20f);
        // At -0.05 units/s this box sinks about 1.5 units over the 1500 steps, so the ball also
        // meets a moving, turned face.
        var turned = Box("turned", new(-0.8f, -1.2f), new(0.5f, 0.5f), new(0f, -0.05f), rotation: 45f);
        // At 1500 units/s the ball covers 30 units in a step, several times the field's height, so
        // one step has to resolve many bounces.
        var ball = Ball(new(0.3f, -2.5f), Vector2.Normalize(new Vector2(0.37f, 1f)) * speed, radius);
        var log = ball.AddComponent<Begins>();
        var body = ball.GetComponent<Rigidbody>()!;

        for (int i = 0; i < 1500; i++)
        {
            _engine.Step(Step);
            var p = ball.Transform.Position;
            Assert.True(MathF.Abs(p.X) < 2f && MathF.Abs(p.Y) < 3f, $"left the field at {p} in step {i}");
            Assert.False(Inside(thin, p), $"inside the thin brick at {p}");
            Assert.False(Inside(turned, p), $"inside the turned box at {p}");
            // The tolerance grows with the speed, 0.15 at 1500, since float rounding does too. A
            // bounce off the sinking box must not add speed either.
            Assert.Equal(speed, body.Velocity.Length(), speed * 1e-4f);
        }
        Assert.Contains("walls", log.Names);
        Assert.Contains("thin", log.Names);
    }

    /// <summary>Is the point inside the (rotated) box of the object?</summary>
    private static bool Inside(GameObject box, Vector2 p)
    {
        var size = box.GetComponent<BoxCollider>()!.WorldSize;
        // Turning the offset by the negative rotation brings the point into the box's own axes,
        // where a comparison with the half sizes is enough.
        float a = -MathHelper.ToRadians(box.Transform.Rotation);
        var d = p - box.Transform.Position;
        var local = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        // The 1e-3 margin keeps a point on the face from counting as inside. For the thin brick
        // this leaves a half height of 0.009.
        return MathF.Abs(local.X) < size.X * 0.5f - 1e-3f && MathF.Abs(local.Y) < size.Y * 0.5f - 1e-3f;
    }

    /// <summary>
    /// At 15 units/s the ball moves 0.3 per step and crosses the line in the course of several
    /// steps; at 800 it moves 16 and crosses within the first.
    /// </summary>
    [Theory]
    [InlineData(15f)]
    [InlineData(800f)]
    public void Crossing_a_trigger_line_begins_once_and_does_not_deflect(float speed)
    {
        var line = Edge("line", Layers.BottomBallLine, true, new(-3f, 0f), new(3f, 0f));
        var ball = Ball(new(0f, 1f), new(0f, -speed));
        var log = ball.AddComponent<Begins>();

        for (int i = 0; i < 5; i++)
            _engine.Step(Step);

        Assert.Equal(new[] { "line" }, log.Names);
        // Compared without tolerance: a trigger must leave the velocity untouched, not merely
        // close.
        Assert.Equal(new Vector2(0f, -speed), ball.GetComponent<Rigidbody>()!.Velocity);
        Assert.True(ball.Transform.Position.Y < 0f);
        Assert.NotNull(line);
    }

    [Fact]
    public void Wall_hit_in_the_middle_of_a_step_reflects_from_the_exact_point()
    {
        Edge("wall", Layers.Wall, false, new(1f, -3f), new(1f, 3f));
        // 10 units/s: 0.2 units per step. Touches the wall (radius 0.05 + skin 0.01) after 0.04 units of the step.
        var ball = Ball(new(0.9f, 0f), new(10f, 0f));
        var log = ball.AddComponent<Begins>();

        _engine.Step(Step);

        Assert.Equal(new[] { "wall" }, log.Names);
        Assert.Equal(-10f, ball.GetComponent<Rigidbody>()!.Velocity.X, 4);
        // The centre turns at 1 - 0.05 - 0.01 = 0.94, and the 0.16 units left of the step carry it
        // back to 0.78. Dropping the rest of the step at the hit would leave it at 0.94.
        Assert.Equal(0.94f - 0.16f, ball.Transform.Position.X, 3);
    }

    [Fact]
    public void Brick_moving_onto_a_resting_ball_pushes_it_out_and_reports_the_touch()
    {
        // The bottom face starts at 0.1, 0.05 above the top of the ball, and falls 0.02 per step,
        // so it arrives in the third step and would then pass over the ball.
        var brick = Box("brick", new(0f, 0.6f), new(1f, 1f), new(0f, -1f));
        var ball = Ball(new(0f, 0f), Vector2.Zero);
        var log = ball.AddComponent<Begins>();

        for (int i = 0; i < 20; i++)
        {
            _engine.Step(Step);
            // Distance from the brick's bottom face down to the ball's centre; it must stay at
            // least the radius, less a small tolerance.
            float gap = brick.Transform.Position.Y - 0.5f - ball.Transform.Position.Y;
            Assert.True(gap >= 0.05f - 1e-3f, $"ball inside the brick by {0.05f - gap} in step {i}");
        }
        Assert.Contains("brick", log.Names);
    }

    /// <summary>A brick laid on a ball in a corner whose nearest face lies beyond the wall: the ball comes out through
    /// the brick's free face, not through the wall (it would never come back).</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 3f)]
    [InlineData(-2f, 2f)]
    public void Brick_laid_on_a_ball_in_a_corner_pushes_it_out_on_the_field_side(float vx, float vy)
    {
        Edge("right wall", Layers.Wall, false, new(1f, -2f), new(1f, 2f));
        Edge("top wall", Layers.Wall, false, new(-2f, 1f), new(1f, 1f));
        // The ball starts overlapping the right wall, as 0.97 + 0.05 is 1.02. The step that
        // follows deals with the walls alone, before the brick exists.
        var ball = Ball(new(0.97f, 0.9f), new(vx, vy));
        _engine.Step(Step);
        // The brick spans 0.55 to 1.05 in x and 0.7 to 1 in y. Its right and top faces are the
        // near ones but lie beyond or on the walls, which leaves the left and bottom faces as ways
        // out.
        Box("brick", new(0.8f, 0.85f), new(0.5f, 0.3f), Vector2.Zero);

        for (int i = 0; i < 10; i++)
        {
            _engine.Step(Step);
            var p = ball.Transform.Position;
            Assert.True(p.X <= 1f - 0.05f + 1e-3f && p.Y <= 1f - 0.05f + 1e-3f, $"ball at {p} outside the walls in step {i}");
            // The brick's free faces are moved out by the radius, so the ball's centre is tested
            // instead of its rim.
            Assert.False(p.X > 0.55f - 0.05f && p.Y > 0.7f - 0.05f + 1e-3f, $"ball at {p} inside the brick in step {i}");
        }
    }

    [Fact]
    public void Ray_cast_meets_a_swept_ball_with_point_and_normal()
    {
        Ball(new(0f, 2f), Vector2.Zero, radius: 0.25f);
        _engine.Step(Step);

        Assert.True(_engine.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10f, 1 << Layers.Ball, out var hit));
        // The centre is 2 away and the radius 0.25, so the ray meets the near side at 1.75, with
        // the normal pointing back at it.
        Assert.Equal(1.75f, hit.Distance, 4);
        Assert.Equal(new Vector2(0f, 1.75f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Y, 4);
        Assert.False(_engine.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10f, Layers.PreviewMask, out _));
    }

    /// <summary>Two balls on a head-on course: when their layer meets itself they are Aether's and bounce off each
    /// other; when it does not, they are swept and pass through each other.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Balls_meet_each_other_only_where_the_layer_matrix_says_so(bool meet)
    {
        _engine.Physics.SetCollision(Layers.Ball, Layers.Ball, meet);
        // The balls close in by 0.2 per step from 2 apart and touch at 0.2, after about 9 of the
        // 20 steps.
        var left = Ball(new(-1f, 0f), new(5f, 0f), radius: 0.1f, name: "left");
        var right = Ball(new(1f, 0f), new(-5f, 0f), radius: 0.1f, name: "right");
        var log = left.AddComponent<Begins>();

        for (int i = 0; i < 20; i++)
            _engine.Step(Step);

        if (meet)
        {
            Assert.Contains("right", log.Names);
            Assert.True(left.Transform.Position.X < 0f && right.Transform.Position.X > 0f);
        }
        else
        {
            Assert.Empty(log.Names);
            // Unhindered, each ball travels 2 units and ends about where the other began.
            Assert.True(left.Transform.Position.X > 0.9f && right.Transform.Position.X < -0.9f);
        }
    }
}
