using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

/// <summary>A swept ball's step reads its own record, not its objects: whatever game code changes on a ball in flight
/// (pose, scale, parent, layer, kind, velocity, shape) must act from the next step exactly as the same change made on a
/// ball that has just been made there.</summary>
public sealed class BallChangesTests
{
    private const float Step = Rowfall.Platform.GameTime.FixedDeltaTime;

    public enum Change
    {
        Position,
        LocalPosition,
        Velocity,
        Kinematic,
        Static,
        Layer,
        Scale,
        Radius,
        Trigger,
        Offset,
        Parent,
        ParentKeepingLocalPose,
    }

    private sealed class Field : IDisposable
    {
        private readonly TempDataDir _dir = new();
        public readonly Engine Engine;
        /// <summary>Moves a little every step; a ball hung below it goes along.</summary>
        public readonly GameObject Holder;

        public Field()
        {
            Engine = new Engine(new EngineOptions { DataDirectory = _dir.Path, LogToFile = false, Seed = 5 });
            Engine.Physics.SetCollision(Layers.Ball, Layers.Ball, false);
            Engine.Physics.SetCollision(Layers.NoPreview, Layers.Wall, false);
            var corners = new[] { new Vector2(-3f, -5f), new Vector2(3f, -5f), new Vector2(3f, 5f), new Vector2(-3f, 5f), new Vector2(-3f, -5f) };
            var walls = Engine.CreateObject("walls", layer: Layers.Wall);
            walls.AddComponent<EdgeCollider>(c => c.Points = new List<Vector2>(corners));
            var brick = Engine.CreateObject("brick", layer: Layers.Brick);
            brick.Transform.Position = new Vector2(2f, 0.9f);
            brick.AddComponent<BoxCollider>(c => c.Size = new Vector2(0.6f, 0.4f));
            Holder = Engine.CreateObject("holder");
            Holder.Transform.Position = new Vector2(0.5f, -0.5f);
        }

        public GameObject Ball(Vector2 position, Vector2 velocity)
        {
            var ball = Engine.CreateObject("ball", tag: Tags.Player, layer: Layers.Ball);
            ball.Transform.Position = position;
            ball.AddComponent<CircleCollider>(c => c.Radius = 0.1f);
            ball.AddComponent<Rigidbody>(r => r.Velocity = velocity);
            return ball;
        }

        public List<Vector2> Fly(GameObject ball, int steps)
        {
            var path = new List<Vector2>(steps);
            for (int i = 0; i < steps; i++)
            {
                Holder.Transform.Position += new Vector2(0.02f, 0f);
                Engine.Step(Step);
                path.Add(ball.Transform.Position);
            }
            return path;
        }

        public void Dispose()
        {
            Engine.Dispose();
            _dir.Dispose();
        }
    }

    private static void Make(Change change, Field field, GameObject ball)
    {
        var t = ball.Transform;
        var rb = ball.GetComponent<Rigidbody>()!;
        var circle = ball.GetComponent<CircleCollider>()!;
        switch (change)
        {
            case Change.Position: t.Position = new Vector2(-1f, 2f); break;
            case Change.LocalPosition: t.LocalPosition = new Vector2(1f, -2f); break;
            case Change.Velocity: rb.Velocity = new Vector2(-5f, 2f); break;
            case Change.Kinematic: rb.Kind = BodyKind.Kinematic; break;
            case Change.Static: rb.Kind = BodyKind.Static; break;
            case Change.Layer: ball.Layer = Layers.NoPreview; break;
            case Change.Scale: t.LocalScale = new Vector2(4f, 4f); break;
            case Change.Radius: circle.Radius = 0.4f; break;
            case Change.Trigger: circle.IsTrigger = true; break;
            case Change.Offset: circle.Offset = new Vector2(0.2f, 0f); break;
            case Change.Parent: ball.SetParent(field.Holder); break;
            case Change.ParentKeepingLocalPose: ball.SetParent(field.Holder, keepWorldPosition: false); break;
        }
    }

    [Theory]
    [InlineData(Change.Position)]
    [InlineData(Change.LocalPosition)]
    [InlineData(Change.Velocity)]
    [InlineData(Change.Kinematic)]
    [InlineData(Change.Static)]
    [InlineData(Change.Layer)]
    [InlineData(Change.Scale)]
    [InlineData(Change.Radius)]
    [InlineData(Change.Trigger)]
    [InlineData(Change.Offset)]
    [InlineData(Change.Parent)]
    [InlineData(Change.ParentKeepingLocalPose)]
    public void A_change_in_flight_acts_as_on_a_ball_made_there(Change change)
    {
        const int Before = 10, After = 150;
        Vector2 at, velocity;
        List<Vector2> inFlight;
        using (var field = new Field())
        {
            // It has bounced off the right wall by the time of the change.
            var ball = field.Ball(new Vector2(2.5f, 0f), new Vector2(4f, 1.3f));
            field.Fly(ball, Before);
            at = ball.Transform.Position;
            velocity = ball.GetComponent<Rigidbody>()!.Velocity;
            Make(change, field, ball);
            inFlight = field.Fly(ball, After);
        }
        List<Vector2> made;
        using (var field = new Field())
        {
            for (int i = 0; i < Before; i++)
                field.Holder.Transform.Position += new Vector2(0.02f, 0f);
            var ball = field.Ball(at, velocity);
            Make(change, field, ball);
            made = field.Fly(ball, After);
        }
        Assert.Equal(made, inFlight);
        // The change shows: the path is not the one the ball was on.
        using (var field = new Field())
        {
            var ball = field.Ball(at, velocity);
            Assert.NotEqual(field.Fly(ball, After), inFlight);
        }
    }

    public enum ChainChange
    {
        None,
        ParentMoved,
        ParentTurned,
        ParentScaled,
        ParentReparented,
        ParentUnparented,
        GrandparentMoved,
        GrandparentTurned,
    }

    /// <summary>A ball below a still parent is stepped from its record; when something above it moves, turns, scales or
    /// is reparented in flight, its path is the one of a ball read from its objects at every step.</summary>
    [Theory]
    [InlineData(ChainChange.None)]
    [InlineData(ChainChange.ParentMoved)]
    [InlineData(ChainChange.ParentTurned)]
    [InlineData(ChainChange.ParentScaled)]
    [InlineData(ChainChange.ParentReparented)]
    [InlineData(ChainChange.ParentUnparented)]
    [InlineData(ChainChange.GrandparentMoved)]
    [InlineData(ChainChange.GrandparentTurned)]
    public void A_ball_below_a_parent_follows_a_change_above_it_as_one_read_every_step(ChainChange change)
    {
        var (fast, fastLocal) = FlyBelow(change, readEveryStep: false);
        var (slow, slowLocal) = FlyBelow(change, readEveryStep: true);
        Assert.Equal(slow, fast);
        Assert.Equal(slowLocal, fastLocal);
        // The change shows: the path is not the one under a chain left alone.
        if (change != ChainChange.None)
            Assert.NotEqual(FlyBelow(ChainChange.None, readEveryStep: false).Path, fast);
        else
        {
            // Below a still turned, scaled parent a ball flies where one at the top of the hierarchy does.
            using var field = new Field();
            var ball = field.Ball(new Vector2(2.5f, 0f), new Vector2(4f, 1.3f));
            for (int i = 0; i < fast.Count; i++)
            {
                field.Engine.Step(Step);
                Assert.True(Vector2.Distance(ball.Transform.Position, fast[i]) < 1e-3f, $"step {i}: {fast[i]} for {ball.Transform.Position}");
            }
        }
    }

    /// <summary>A ball below a turned, scaled holder below a top object, one change made to the chain at step 20; each
    /// step's world and local positions. <paramref name="readEveryStep"/>: a setter of the ball's own is used before
    /// every step, so the ball is read from its objects each time.</summary>
    private static (List<Vector2> Path, List<Vector2> Local) FlyBelow(ChainChange change, bool readEveryStep)
    {
        using var field = new Field();
        var top = field.Engine.CreateObject("top");
        top.Transform.Position = new Vector2(0.25f, 0.3f);
        var other = field.Engine.CreateObject("other");
        other.Transform.Position = new Vector2(-0.4f, 0.2f);
        other.Transform.LocalRotation = -15f;
        var holder = field.Holder;
        holder.SetParent(top);
        holder.Transform.LocalRotation = 30f;
        holder.Transform.LocalScale = new Vector2(1.5f, 1.5f);
        var ball = field.Ball(new Vector2(2.5f, 0f), new Vector2(4f, 1.3f));
        ball.SetParent(holder);
        var path = new List<Vector2>();
        var local = new List<Vector2>();
        for (int i = 0; i < 160; i++)
        {
            if (i == 20)
            {
                switch (change)
                {
                    case ChainChange.ParentMoved: holder.Transform.LocalPosition += new Vector2(0.3f, -0.2f); break;
                    case ChainChange.ParentTurned: holder.Transform.LocalRotation = 75f; break;
                    case ChainChange.ParentScaled: holder.Transform.LocalScale = new Vector2(0.8f, 1.2f); break;
                    case ChainChange.ParentReparented: holder.SetParent(other, keepWorldPosition: false); break;
                    case ChainChange.ParentUnparented: holder.SetParent(null, keepWorldPosition: false); break;
                    case ChainChange.GrandparentMoved: top.Transform.Position += new Vector2(-0.3f, 0.1f); break;
                    case ChainChange.GrandparentTurned: top.Transform.Rotation = 20f; break;
                }
            }
            if (readEveryStep)
                ball.Layer = ball.Layer;
            field.Engine.Step(Step);
            path.Add(ball.Transform.Position);
            local.Add(ball.Transform.LocalPosition);
        }
        return (path, local);
    }

    /// <summary>A ray cast between steps sees a swept ball on the layer game code has just given it.</summary>
    [Theory]
    [InlineData(Layers.Ball, Layers.NoPreview, true)]
    [InlineData(Layers.Ball, Layers.NoPreview, false)]
    [InlineData(Layers.NoPreview, Layers.Ball, true)]
    public void A_ray_cast_sees_the_layer_a_ball_has_just_been_given(int before, int after, bool changed)
    {
        using var field = new Field();
        var ball = field.Ball(new Vector2(0f, 2f), Vector2.Zero);
        ball.Layer = before;
        field.Fly(ball, 2);
        if (changed)
            ball.Layer = after;
        int now = changed ? after : before;
        foreach (int mask in new[] { 1 << Layers.Ball, 1 << Layers.NoPreview })
            Assert.Equal((mask & (1 << now)) != 0, field.Engine.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10f, mask, out _));
    }
}
