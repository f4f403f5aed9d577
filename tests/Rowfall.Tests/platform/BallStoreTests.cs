using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

/// <summary>Swept balls kept in the world's store: balls that leave it in any order (destroyed, pooled, handed to
/// Aether) leave every other ball flying exactly as if they had never been there, and new balls are never paired by
/// Aether's broadphase.</summary>
public sealed class BallStoreTests
{
    private const float Step = Rowfall.Platform.GameTime.FixedDeltaTime;
    /// <summary>Enough that the store closes up the holes of the first wave before the second.</summary>
    private const int Balls = 200;

    public enum Leaving { EveryOther, FirstHalf, TheLast, AllButOne, IntoThePoolAndBack, HandedToAether }

    private sealed class Field : IDisposable
    {
        private readonly TempDataDir _dir = new();
        public readonly Engine Engine;
        public readonly GameObject Template;

        public Field()
        {
            Engine = new Engine(new EngineOptions { DataDirectory = _dir.Path, LogToFile = false, Seed = 3 });
            Engine.Physics.SetCollision(Layers.Ball, Layers.Ball, false);
            Engine.Physics.SetCollision(Layers.NoPreview, Layers.NoPreview, true);
            Engine.Physics.SetCollision(Layers.Ball, Layers.NoPreview, false);
            var corners = new[] { new Vector2(-3f, -5f), new Vector2(3f, -5f), new Vector2(3f, 5f), new Vector2(-3f, 5f), new Vector2(-3f, -5f) };
            var walls = Engine.CreateObject("walls", layer: Layers.Wall);
            walls.AddComponent<EdgeCollider>(c => c.Points = new List<Vector2>(corners));
            var brick = Engine.CreateObject("brick", layer: Layers.Brick);
            brick.Transform.Position = new Vector2(0.3f, 1.1f);
            brick.AddComponent<BoxCollider>(c => c.Size = new Vector2(1f, 0.5f));
            Template = Engine.CreateTemplate("ball", tag: Tags.Player, layer: Layers.Ball);
            Template.AddComponent<CircleCollider>(c => c.Radius = 0.1f);
            Template.AddComponent<Rigidbody>();
            Engine.PoolCopies(Template);
        }

        public GameObject Ball(int i)
        {
            var ball = Engine.Instantiate(Template, new Vector2(-2.5f + 0.025f * (i % 200), -4f + 0.04f * (i % 200)));
            float angle = 0.3f + 0.07f * i;
            ball.GetComponent<Rigidbody>()!.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (6f + 0.05f * (i % 200));
            return ball;
        }

        public void Steps(int n)
        {
            for (int i = 0; i < n; i++)
                Engine.Step(Step);
        }

        public void Dispose()
        {
            Engine.Dispose();
            _dir.Dispose();
        }
    }

    private static bool Leaves(Leaving leaving, int i) => leaving switch
    {
        Leaving.EveryOther => i % 2 == 0,
        Leaving.FirstHalf => i < Balls / 2,
        Leaving.TheLast => i == Balls - 1,
        Leaving.AllButOne => i != 7,
        _ => i % 3 == 1,
    };

    [Theory]
    [InlineData(Leaving.EveryOther)]
    [InlineData(Leaving.FirstHalf)]
    [InlineData(Leaving.TheLast)]
    [InlineData(Leaving.AllButOne)]
    [InlineData(Leaving.IntoThePoolAndBack)]
    [InlineData(Leaving.HandedToAether)]
    public void Balls_that_leave_change_nothing_for_the_others(Leaving leaving)
    {
        // Balls never meet each other: a ball's path is its own, whoever else flies.
        Dictionary<int, Vector2> Fly(bool withLeavers)
        {
            using var field = new Field();
            var balls = new Dictionary<int, GameObject>();
            for (int i = 0; i < Balls; i++)
                if (withLeavers || !Leaves(leaving, i))
                    balls[i] = field.Ball(i);
            // The leavers go in two waves, the second after the store has closed up the holes of the first.
            void Leave(int wave)
            {
                if (!withLeavers)
                    return;
                foreach (var (i, ball) in balls)
                {
                    if (i >= 1000 || !Leaves(leaving, i) || (i / 2 % 2) + 1 != wave)
                        continue;
                    if (leaving == Leaving.HandedToAether)
                        ball.Layer = Layers.NoPreview; // meets its own layer: two of them go to Aether
                    else
                        ball.Destroy();
                }
            }
            field.Steps(15);
            Leave(1);
            field.Steps(1);
            // New balls among those still flying: copies back from the pool, or (alone) fresh ones.
            if (leaving == Leaving.IntoThePoolAndBack)
                for (int i = 0; i < Balls; i++)
                    if (Leaves(leaving, i))
                        balls[i + 1000] = field.Ball(i + 1000);
            field.Steps(15);
            Leave(2);
            field.Steps(30);
            return balls.Where(kv => kv.Key >= 1000 || !Leaves(leaving, kv.Key))
                .ToDictionary(kv => kv.Key, kv => kv.Value.Transform.Position);
        }

        var alone = Fly(withLeavers: false);
        var among = Fly(withLeavers: true);
        Assert.Equal(alone.Keys.Order(), among.Keys.Order());
        foreach (var (i, position) in alone)
            Assert.True(position == among[i], $"ball {i}: {among[i]} among the others, {position} alone");
    }

    [Fact]
    public void New_balls_never_enter_Aethers_broadphase()
    {
        using var field = new Field();
        field.Steps(1);
        int still = field.Engine.Physics.AetherProxyCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Two thousand balls made at one spot in one frame.
        for (int i = 0; i < 2000; i++)
        {
            var ball = field.Engine.Instantiate(field.Template, Vector2.Zero);
            ball.GetComponent<Rigidbody>()!.Velocity = new Vector2(MathF.Cos(i), MathF.Sin(i)) * 5f;
        }
        Assert.Equal(still, field.Engine.Physics.AetherProxyCount);
        field.Steps(1);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(still, field.Engine.Physics.AetherProxyCount);
        Assert.Equal(2000, field.Engine.Physics.DynamicBodyCount);
        // The balls' own objects and bodies; pairing them all with each other would take hundreds of megabytes.
        Assert.True(bytes < 40_000_000, $"{bytes} B");
    }

    /// <summary>A ball at the top of the hierarchy has its position read from the store: however often the store
    /// grows or closes up under it, its transform shows where it flies. The last case fills the store's first room
    /// with a few holes in it, so the balls that join next close them up while they join.</summary>
    [Theory]
    [InlineData(750, 0, 750)]
    [InlineData(1050, 0, 1050)]
    [InlineData(2250, 0, 2250)]
    [InlineData(2250, 3, 2250)]
    [InlineData(2040, 200, 40)]
    public void Every_ball_shows_where_it_flies_as_the_store_grows_and_closes_up(int first, int leaveEvery, int then)
    {
        using var field = new Field();
        var flying = new List<(GameObject Ball, Vector2 Start, Vector2 Velocity, int Steps)>();
        void Launch(int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                // In the open below the brick, far from the walls: each moves straight on.
                var start = new Vector2(-2f + 4f * (i % 97) / 97f, -3.5f + 1.5f * (i % 89) / 89f);
                var velocity = new Vector2(MathF.Cos(i), MathF.Sin(i)) * 2f;
                var ball = field.Engine.Instantiate(field.Template, start);
                ball.GetComponent<Rigidbody>()!.Velocity = velocity;
                flying.Add((ball, start, velocity, 0));
            }
        }
        void Fly(int steps)
        {
            field.Steps(steps);
            for (int k = 0; k < flying.Count; k++)
                flying[k] = flying[k] with { Steps = flying[k].Steps + steps };
        }

        Launch(0, first);
        Fly(2);
        if (leaveEvery > 0)
        {
            for (int k = flying.Count - 1; k >= 0; k--)
            {
                if (k % leaveEvery == 0)
                {
                    flying[k].Ball.Destroy();
                    flying.RemoveAt(k);
                }
            }
        }
        // The leavers' holes are there before the others join.
        Fly(1);
        Launch(first, first + then);
        Fly(3);
        foreach (var (ball, start, velocity, steps) in flying)
        {
            var expected = start + velocity * (steps * Step);
            Assert.True(Vector2.Distance(ball.Transform.Position, expected) < 1e-4f,
                $"{ball.Transform.Position} after {steps} steps, expected {expected}");
        }
    }
}
