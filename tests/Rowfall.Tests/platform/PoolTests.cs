/*
 * Exercises the reuse of destroyed copies: what a reused copy looks like, when it may come back,
 * and what the engine's lists and the physics world keep of it. The constructor builds one pooled
 * template, a ball with a child, and a wall at x = 2. Tests take copies through Instantiate,
 * mostly by way of Fire, destroy them and step the engine. A copy enters the pool at the end of
 * the frame it was destroyed in and can be handed out only after a further whole frame, so the
 * order of destroying, stepping and firing matters throughout.
 */
using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

/// <summary>Copies of a pooled template come back from their pool with the template's values, after every
/// component has seen them gone for a whole frame, and cost no allocation.</summary>
[Collection(AllocationMeasurements.Name)]
public sealed class PoolTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly TempDataDir _dir = new();
    private readonly Engine _engine;
    private readonly GameObject _template;

    public PoolTests()
    {
        _engine = new Engine(new EngineOptions { DataDirectory = _dir.Path, LogToFile = false, Seed = 5 });
        // Balls are often fired onto the same spot; without this they would collide and spoil the
        // hit counts.
        _engine.Physics.SetCollision(Layers.Ball, Layers.Ball, false);
        _template = _engine.CreateTemplate("Ball", tag: Tags.Player, layer: Layers.Ball);
        _template.AddComponent<CircleCollider>(c => c.Radius = 0.1f);
        _template.AddComponent<Rigidbody>();
        _template.AddComponent<Life>(l => l.Note = "fresh");
        var glow = _engine.CreateTemplate("Glow", _template);
        glow.AddComponent<SpriteRenderer>(s => s.Sprite = "ball");
        // Comes after the template has all its components and its child, so the copies compared
        // below have the full set.
        _engine.PoolCopies(_template);
        var wall = _engine.CreateObject("Wall", layer: Layers.Wall);
        wall.AddComponent<EdgeCollider>(e => e.Points = new List<Vector2> { new(2f, -5f), new(2f, 5f) });
    }

    public void Dispose()
    {
        _engine.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// A probe whose fields reveal a reset: Note is set on the template, Starts and Hits count
    /// callbacks, and Glow is looked up anew in Start.
    /// </summary>
    private sealed class Life : Component
    {
        public string Note = "";
        public int Starts;
        public int Hits;
        public SpriteRenderer? Glow;

        protected internal override void Start()
        {
            Starts++;
            Glow = GameObject.GetComponentInChildren<SpriteRenderer>();
        }

        protected internal override void OnContactBegin(GameObject other) => Hits++;
    }

    private GameObject Fire(Vector2 at, Vector2 velocity)
    {
        var ball = _engine.Instantiate(_template, at);
        ball.GetComponent<Rigidbody>()!.Velocity = velocity;
        return ball;
    }

    [Fact]
    public void Destroyed_copy_stays_gone_for_a_whole_frame_then_comes_back_as_the_template_made_it()
    {
        var first = Fire(Vector2.Zero, new Vector2(1f, 0f));
        _engine.Step(Frame);
        var life = first.GetComponent<Life>()!;
        // From here on all that a game might alter is altered, so that any value not restored
        // shows up below.
        life.Note = "changed";
        life.Starts = 99;
        first.Tag = "Other";
        first.Layer = Layers.Default;
        first.Transform.LocalScale = new Vector2(3f, 3f);
        first.Destroy();
        _engine.Step(Frame);
        Assert.True(first.IsDestroyed);
        // One step after Destroy the copy is already counted as pooled, although it cannot be
        // handed out yet.
        Assert.Equal(1, _engine.PooledCount(_template));

        // Through the next whole frame it is still gone: copies made meanwhile are fresh ones.
        var second = Fire(Vector2.Zero, Vector2.Zero);
        Assert.NotSame(first, second);
        _engine.Step(Frame);
        Assert.True(first.IsDestroyed);
        _engine.Step(Frame);

        var third = Fire(new Vector2(-1f, 0.5f), Vector2.Zero);
        // Three steps after Destroy the same object returns.
        Assert.Same(first, third);
        Assert.False(third.IsDestroyed);
        Assert.Equal(0, _engine.PooledCount(_template));
        Assert.Equal(Tags.Player, third.Tag);
        Assert.Equal(Layers.Ball, third.Layer);
        Assert.Equal(Vector2.One, third.Transform.LocalScale);
        Assert.Equal(new Vector2(-1f, 0.5f), third.Transform.Position);
        // Read through the reference taken before the destruction: the component itself is reused
        // and has its template value back.
        Assert.Equal("fresh", life.Note);
        _engine.Step(Frame);
        // The 99 was set back to zero and Start ran again, once. A component that is reused must
        // therefore bear repeated starts.
        Assert.Equal(1, life.Starts);
        Assert.Same(third.Children[0].GetComponent<SpriteRenderer>(), life.Glow);
        // The second and third balls. The first had its tag changed before it went, so the count
        // by tag must have followed it out and back.
        Assert.Equal(2, _engine.CountWithTag(Tags.Player));
    }

    [Fact]
    public void Reused_ball_collides_where_it_is_now_and_leaves_nothing_where_it_was()
    {
        var ball = Fire(new Vector2(1.5f, 3f), new Vector2(10f, 0f));
        // The ball touches the wall with its centre at 1.9, after 0.04 s; ten frames last about
        // 0.17 s.
        for (int i = 0; i < 10; i++)
            _engine.Step(Frame);
        Assert.Equal(1, ball.GetComponent<Life>()!.Hits);
        ball.Destroy();
        for (int i = 0; i < 3; i++)
            _engine.Step(Frame);

        var again = Fire(new Vector2(1.5f, -3f), new Vector2(10f, 0f));
        Assert.Same(ball, again);
        // The ray covers the old height from x = 0 to 3, on the ball layer alone, so a body left
        // behind there would be found.
        Assert.False(_engine.Physics.Raycast(new Vector2(0f, 3f), Vector2.UnitX, 3f, 1 << Layers.Ball, out _));
        for (int i = 0; i < 10; i++)
            _engine.Step(Frame);

        // One and not two: the hit from the former life is gone, and the reused body does report
        // new contacts.
        Assert.Equal(1, again.GetComponent<Life>()!.Hits);
        Assert.True(again.GetComponent<Rigidbody>()!.Velocity.X < 0f);
        Assert.True(again.Transform.Position.X < 2f);
        Assert.True(_engine.Physics.Raycast(new Vector2(-2f, -3f), Vector2.UnitX, 5f, 1 << Layers.Ball, out var hit));
        Assert.Same(again, hit.Collider!.GameObject);
    }

    [Fact]
    public void Firing_and_losing_pooled_balls_every_frame_allocates_nothing()
    {
        var balls = new Queue<GameObject>();
        int frame = 0;
        void OneFrame()
        {
            balls.Enqueue(Fire(new Vector2(0f, frame % 7 * 0.5f - 1.5f), new Vector2(12f, 0.3f)));
            // Keeps twenty balls in flight: from the 21st on, each frame loses its oldest ball.
            if (balls.Count > 20)
                balls.Dequeue().Destroy();
            _engine.Step(Frame);
            frame++;
        }
        // Fills the pool and lets the queue grow to its full size before measuring.
        for (int i = 0; i < 200; i++)
            OneFrame();

        long bytes = SteadyAllocation.Quietest(OneFrame, 200, out var figures);
        Assert.True(bytes == 0, figures);
        Assert.Equal(20, _engine.CountWithTag(Tags.Player));
    }

    [Fact]
    public void Thousands_of_balls_coming_and_going_in_any_order_under_one_parent_allocate_nothing()
    {
        // The shooter's way: every ball a child of one object, lost in any order. Each loss leaves gaps in the
        // engine's lists and the parent's children; they must be closed, not grown past.
        var shooter = _engine.CreateObject("Shooter");
        // Room for the 43 children that can exist at once, so growth of this list does not enter
        // the figures.
        shooter.ReserveChildren(64);
        var random = new Random(3);
        var balls = new List<GameObject>(64);
        int frame = 0;
        void OneFrame()
        {
            for (int i = 0; i < 3; i++)
            {
                var ball = _engine.Instantiate(_template, new Vector2(0f, frame % 9 * 0.4f - 1.8f), shooter);
                ball.GetComponent<Rigidbody>()!.Velocity = new Vector2(1f, 0.2f);
                balls.Add(ball);
            }
            while (balls.Count > 40)
            {
                int at = random.Next(balls.Count);
                balls[at].Destroy();
                // Fills the gap with the last ball instead of shifting the list. The order is
                // lost, which does not matter since the choice is random anyway.
                balls[at] = balls[^1];
                balls.RemoveAt(balls.Count - 1);
            }
            _engine.Step(Frame);
            frame++;
        }
        for (int i = 0; i < 300; i++)
            OneFrame();

        // 3 × 2 objects a frame: the object list's first room (4096 places) is passed in the first window.
        long bytes = SteadyAllocation.Quietest(OneFrame, 1500, out var figures);
        Assert.True(bytes == 0, figures);
        // The gaps were closed as they came: the lists are about as long as what they hold (a ball is two objects
        // and four components, one of them with an Update), however many balls came and went.
        var (objects, components, updates, lates) = _engine.ListPlaces;
        // The lower bounds are what 40 living balls need; the upper ones allow about as many empty
        // places again.
        Assert.InRange(shooter.ChildPlaces, 40, 80);
        Assert.InRange(objects, 80, 2 * (80 + 3));
        Assert.InRange(components, 160, 2 * (160 + 3));
        Assert.InRange(updates + lates, 0, 2 * (40 + 3));
        Assert.Equal(40, shooter.Children.Count);
        Assert.Equal(40, _engine.CountWithTag(Tags.Player));
    }

    [Fact]
    public void Loading_a_scene_ends_the_pools()
    {
        _engine.Scenes.Register(3, _ => { });
        Fire(Vector2.Zero, Vector2.Zero).Destroy();
        _engine.Step(Frame);
        Assert.Equal(1, _engine.PooledCount(_template));

        _engine.LoadSceneNow(3);

        Assert.Equal(0, _engine.PooledCount(_template));
        // The ray runs through the spot where the ball was and ends at x = 1, short of where the
        // wall stood, so a hit could only be a leftover ball.
        Assert.False(_engine.Physics.Raycast(new Vector2(-1f, 0f), Vector2.UnitX, 2f, -1, out _));
    }
}
