using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

/// <summary>Bricks coming down together are filed in a plane of the grid that moves with them. A brick is still met
/// where it is at that moment, whatever happened to it on the way: its row kept its speed for far longer than any
/// filed box, changed speed together, it alone changed speed or stopped, it changed layer, game code moved it, the
/// plane moved so far it started again. Every kind of query sees it there: a swept ball, a ball Aether moves, a ray and
/// the overlap pass; and a brick one grid width away is not taken for a near one.</summary>
public sealed class MovingPlaneTests : IDisposable
{
    private const float Step = Rowfall.Platform.GameTime.FixedDeltaTime;
    private const float HalfHeight = 0.25f;
    private static readonly Vector2 Down = new(0f, -5f);

    private readonly TempDataDir _dir = new();
    private readonly Engine _engine;

    public MovingPlaneTests()
    {
        _engine = new Engine(new EngineOptions { DataDirectory = _dir.Path, LogToFile = false, Seed = 11 });
        _engine.Physics.SetCollision(Layers.Ball, Layers.Ball, false);
        _engine.Physics.SetCollision(Layers.Ball, Layers.Laser, false);
    }

    public void Dispose()
    {
        _engine.Dispose();
        _dir.Dispose();
    }

    public enum Story
    {
        KeptItsRowsSpeed,
        RowChangedSpeedTogether,
        ChangedSpeedAlone,
        StoppedAlone,
        ChangedLayer,
        MovedByGameCode,
        PlaneMovedFar,
        OneGridWidthAway,
    }

    public enum Probe { SweptBall, AetherBall, Ray, OverlapPass }

    public static TheoryData<Story, Probe> Cases()
    {
        var data = new TheoryData<Story, Probe>();
        foreach (var story in Enum.GetValues<Story>())
            foreach (var probe in Enum.GetValues<Probe>())
                data.Add(story, probe);
        return data;
    }

    private sealed class Begins : Component
    {
        public readonly List<string> Names = new();

        protected internal override void OnContactBegin(GameObject other) => Names.Add(other.Name);
    }

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++)
            _engine.Step(Step);
    }

    private GameObject Brick(string name, Vector2 centre, Vector2 velocity, int layer = Layers.Brick)
    {
        var go = _engine.CreateObject(name, layer: layer);
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>(c => c.Size = new Vector2(1f, 2f * HalfHeight));
        go.AddComponent<Rigidbody>(r =>
        {
            r.Kind = BodyKind.Kinematic;
            r.Velocity = velocity;
        });
        return go;
    }

    private static void SetVelocity(GameObject go, Vector2 v) => go.GetComponent<Rigidbody>()!.Velocity = v;

    /// <summary>A row of three bricks comes down with the probed one in the middle, which ends near y = 1 over x = 0;
    /// returns it, whether it is expected in the moving plane, and whether a probe at x = 0 meets it.</summary>
    private (GameObject Brick, bool Moving, bool Meets) Tell(Story story)
    {
        var start = new Vector2(0f, 6f);
        if (story == Story.PlaneMovedFar)
            // Past the distance at which the plane starts again from its origin.
            start.Y += StillGrid.FarOffset + 5f;
        if (story == Story.OneGridWidthAway)
            start.X = 32f;
        var left = Brick("left", start - new Vector2(1.2f, 0f), Down);
        var right = Brick("right", start + new Vector2(1.2f, 0f), Down);
        var brick = Brick("brick", start, Down, story == Story.ChangedLayer ? Layers.Laser : Layers.Brick);
        switch (story)
        {
            case Story.KeptItsRowsSpeed:
            case Story.OneGridWidthAway:
                Steps(50);
                return (brick, true, story == Story.KeptItsRowsSpeed);
            case Story.PlaneMovedFar:
                Steps((int)MathF.Round((start.Y - 1f) / (-Down.Y * Step)));
                return (brick, true, true);
            case Story.RowChangedSpeedTogether:
                Steps(25);
                foreach (var b in new[] { left, right, brick })
                    SetVelocity(b, Down * 0.5f);
                Steps(50);
                return (brick, true, true);
            case Story.ChangedSpeedAlone:
                Steps(25);
                SetVelocity(brick, Down * 0.5f);
                Steps(50);
                return (brick, false, true);
            case Story.StoppedAlone:
                Steps(50);
                SetVelocity(brick, Vector2.Zero);
                Steps(10);
                return (brick, false, true);
            case Story.ChangedLayer:
                Steps(25);
                brick.Layer = Layers.Brick;
                Steps(25);
                return (brick, true, true);
            default:
                Steps(20);
                // Back up by three units: far outside where the plane keeps it.
                brick.Transform.Position += new Vector2(0f, 3f);
                Steps(50);
                return (brick, true, true);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_brick_of_a_moving_row_is_met_where_it_is_now(Story story, Probe probe)
    {
        var (brick, moving, meets) = Tell(story);
        Assert.Equal(moving, _engine.Physics.InMovingPlane(brick));
        var start = new Vector2(0f, brick.Transform.Position.Y - HalfHeight - 0.7f);
        switch (probe)
        {
            case Probe.SweptBall:
            case Probe.AetherBall:
            {
                if (probe == Probe.AetherBall)
                {
                    // Balls that meet each other are Aether's to move.
                    _engine.Physics.SetCollision(Layers.Ball, Layers.Ball, true);
                    Ball(new(-20f, -20f), Vector2.Zero);
                }
                var ball = Ball(start, new(0f, 12f));
                var log = ball.AddComponent<Begins>();
                Steps(10);
                bool bounced = ball.GetComponent<Rigidbody>()!.Velocity.Y < 0f;
                Assert.True(bounced == meets, $"bounced {bounced}, ball at {ball.Transform.Position}, brick at {brick.Transform.Position}");
                Assert.Equal(meets, log.Names.Contains("brick"));
                if (meets)
                    Assert.True(ball.Transform.Position.Y < brick.Transform.Position.Y - HalfHeight,
                        $"ball at {ball.Transform.Position}, brick at {brick.Transform.Position}");
                break;
            }
            case Probe.Ray:
            {
                bool hit = _engine.Physics.Raycast(start, Vector2.UnitY, 10f, 1 << Layers.Brick, out var found);
                Assert.Equal(meets, hit);
                if (meets)
                    Assert.Equal(brick.Transform.Position.Y - HalfHeight, found.Point.Y, 4);
                break;
            }
            case Probe.OverlapPass:
            {
                // Across the brick's lower half, where it will still be after the two steps.
                float y = brick.Transform.Position.Y - HalfHeight * 0.2f;
                var line = _engine.CreateObject("line", layer: Layers.BottomLine);
                line.AddComponent<EdgeCollider>(c => c.Points = new List<Vector2> { new(-0.1f, y), new(0.1f, y) });
                var log = line.AddComponent<Begins>();
                Steps(2);
                Assert.Equal(meets, log.Names.Contains("brick"));
                break;
            }
        }
    }

    private GameObject Ball(Vector2 position, Vector2 velocity)
    {
        var go = _engine.CreateObject("ball", tag: Tags.Player, layer: Layers.Ball);
        go.Transform.Position = position;
        go.AddComponent<CircleCollider>(c => c.Radius = 0.05f);
        go.AddComponent<Rigidbody>(r => r.Velocity = velocity);
        return go;
    }
}
