using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

/// <summary>Still shapes are found where they are now, however they got there: by their own velocity over many
/// steps, moved by game code, rescaled, moved to another layer. Every kind of query sees them there: a swept ball,
/// a ball Aether moves (it meets another ball), a ray and the overlap pass; and a shape one whole grid width away
/// from the query is not mistaken for a near one.</summary>
public sealed class StillShapeTests : IDisposable
{
    private const float Step = Rowfall.Platform.GameTime.FixedDeltaTime;
    /// <summary>The brick ends centred at (x, 1), 1 x 0.5: its bottom face at 0.75.</summary>
    private const float Bottom = 0.75f;

    private readonly TempDataDir _dir = new();
    private readonly Engine _engine;

    public StillShapeTests()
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

    public enum Placement { MovedByItsVelocity, MovedByGameCode, Rescaled, LayerChanged, OneGridWidthAway }

    public enum Probe { SweptBall, AetherBall, Ray, OverlapPass }

    public static TheoryData<Placement, Probe> Cases()
    {
        var data = new TheoryData<Placement, Probe>();
        foreach (var placement in Enum.GetValues<Placement>())
            foreach (var probe in Enum.GetValues<Probe>())
                data.Add(placement, probe);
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

    private GameObject Brick(Vector2 centre, Vector2 velocity, int layer = Layers.Brick)
    {
        var go = _engine.CreateObject("brick", layer: layer);
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>(c => c.Size = new Vector2(1f, 0.5f));
        go.AddComponent<Rigidbody>(r =>
        {
            r.Kind = BodyKind.Kinematic;
            r.Velocity = velocity;
        });
        return go;
    }

    /// <summary>Puts a brick in place the given way; returns the x to probe at and whether the probe meets it.</summary>
    private (float X, bool Meets) Place(Placement placement)
    {
        switch (placement)
        {
            case Placement.MovedByItsVelocity:
            {
                // Five units in fifty steps, far beyond where it was filed.
                var brick = Brick(new(0f, 6f), new(0f, -5f));
                Steps(50);
                brick.GetComponent<Rigidbody>()!.Velocity = Vector2.Zero;
                Assert.Equal(1f, brick.Transform.Position.Y, 3);
                return (0f, true);
            }
            case Placement.MovedByGameCode:
            {
                var brick = Brick(new(3f, 5f), Vector2.Zero);
                Steps(5);
                brick.Transform.Position = new Vector2(0f, 1f);
                break;
            }
            case Placement.Rescaled:
            {
                var brick = Brick(new(0f, 1f), Vector2.Zero);
                Steps(5);
                brick.Transform.LocalScale = new Vector2(3f, 1f);
                Steps(1);
                return (1.2f, true);
            }
            case Placement.LayerChanged:
            {
                var brick = Brick(new(0f, 1f), Vector2.Zero, Layers.Laser);
                Steps(5);
                brick.Layer = Layers.Brick;
                break;
            }
            case Placement.OneGridWidthAway:
                Brick(new(32f, 1f), Vector2.Zero);
                Steps(1);
                return (0f, false);
        }
        Steps(1);
        return (0f, true);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_still_shape_is_met_where_it_is_now(Placement placement, Probe probe)
    {
        var (x, meets) = Place(placement);
        var start = new Vector2(x, 0f);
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
                var ball = Ball(start, new(0f, 8f));
                var log = ball.AddComponent<Begins>();
                Steps(20);
                bool bounced = ball.GetComponent<Rigidbody>()!.Velocity.Y < 0f;
                Assert.True(bounced == meets, $"bounced {bounced}, ball at {ball.Transform.Position}");
                Assert.Equal(meets, log.Names.Contains("brick"));
                if (meets)
                    Assert.True(ball.Transform.Position.Y < Bottom, $"ball at {ball.Transform.Position}");
                break;
            }
            case Probe.Ray:
            {
                bool hit = _engine.Physics.Raycast(start, Vector2.UnitY, 10f, 1 << Layers.Brick, out var found);
                Assert.Equal(meets, hit);
                if (meets)
                    Assert.Equal(Bottom, found.Point.Y, 4);
                break;
            }
            case Probe.OverlapPass:
            {
                var line = _engine.CreateObject("line", layer: Layers.BottomLine);
                line.AddComponent<EdgeCollider>(c => c.Points = new List<Vector2> { new(x - 0.1f, 0.8f), new(x + 0.1f, 0.8f) });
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
