using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

/// <summary>The engine walks only the components that have a moment to run (waiting for Start, with an Update or a
/// LateUpdate of their own), yet every component sees its moments as if all were walked in creation order: no
/// moment after its object was destroyed, a copy back from its pool starts again, once.</summary>
public sealed class FrameMomentsTests
{
    private sealed class Log
    {
        public readonly List<string> Lines = new();
        public int Frame;

        public void Add(string what, Component c) => Lines.Add($"{Frame} {what} {c.GameObject.Name}");

        public string[] Take()
        {
            var lines = Lines.ToArray();
            Lines.Clear();
            return lines;
        }
    }

    /// <summary>Records its moments; does to others what the case asks, at the moment it asks.</summary>
    private sealed class Actor : Component
    {
        public Log Log = null!;
        public Action<Actor>? OnStart;
        public Action<Actor>? OnUpdate;
        public Action<Actor>? OnLate;
        public int Starts, Updates, Lates;

        protected internal override void Start()
        {
            Starts++;
            Log.Add("Start", this);
            OnStart?.Invoke(this);
        }

        protected internal override void Update()
        {
            Updates++;
            Log.Add("Update", this);
            OnUpdate?.Invoke(this);
        }

        protected internal override void LateUpdate()
        {
            Lates++;
            Log.Add("Late", this);
            OnLate?.Invoke(this);
        }

        protected internal override void OnDestroy() => Log.Add("Destroy", this);
    }

    /// <summary>Only a Start: the engine never walks it in Update or LateUpdate.</summary>
    private sealed class Starter : Component
    {
        public Log Log = null!;

        protected internal override void Start() => Log.Add("Start", this);
    }

    private static Engine NewEngine(out Log log)
    {
        var engine = TestEngine.Create();
        log = new Log();
        return engine;
    }

    private static void Frame(Engine engine, Log log)
    {
        log.Frame++;
        engine.Step(TestEngine.Dt);
    }

    private static Actor Add(Engine engine, Log log, string name, bool active = true)
    {
        var go = engine.CreateObject(name, active: active);
        var l = log;
        return go.AddComponent<Actor>(a => a.Log = l);
    }

    public static TheoryData<string, string[]> Cases => new()
    {
        {
            // A destroys itself in its Update: no LateUpdate, gone at the end of the frame, never again.
            "self-destroy in Update",
            new[] { "1 Start A", "1 Start B", "1 Update A", "1 Update B", "1 Late B", "1 Destroy A", "2 Update B", "2 Late B" }
        },
        {
            // A destroys B, later in creation order, in its Update: B's Update of that frame does not run.
            "destroy a later one in Update",
            new[] { "1 Start A", "1 Start B", "1 Update A", "1 Late A", "1 Destroy B", "2 Update A", "2 Late A" }
        },
        {
            // B destroys A, earlier in creation order, in its Update: A had its Update, not its LateUpdate.
            "destroy an earlier one in Update",
            new[] { "1 Start A", "1 Start B", "1 Update A", "1 Update B", "1 Late B", "1 Destroy A", "2 Update B", "2 Late B" }
        },
        {
            // A's Start enables B (created after A, inactive until then): B starts in the same pass, then updates.
            "Start enables a later one",
            new[] { "1 Start A", "1 Start B", "1 Update A", "1 Update B", "1 Late A", "1 Late B", "2 Update A", "2 Update B", "2 Late A", "2 Late B" }
        },
        {
            // B's Start enables A (created before B): the pass has gone past A, which starts next frame.
            "Start enables an earlier one",
            new[] { "1 Start B", "1 Update B", "1 Late B", "2 Start A", "2 Update A", "2 Update B", "2 Late A", "2 Late B" }
        },
        {
            // A's Start makes C: C wakes at once but starts next frame, not in the pass that made it.
            "Start creates one",
            new[] { "1 Start A", "1 Start B", "1 Update A", "1 Update B", "1 Late A", "1 Late B", "2 Start C", "2 Update A", "2 Update B", "2 Update C", "2 Late A", "2 Late B", "2 Late C" }
        },
        {
            // A's Update makes C: C wakes at once and starts next frame, after the older ones' Updates.
            "Update creates one",
            new[] { "1 Start A", "1 Start B", "1 Update A", "1 Update B", "1 Late A", "1 Late B", "2 Start C", "2 Update A", "2 Update B", "2 Update C", "2 Late A", "2 Late B", "2 Late C" }
        },
        {
            // B is disabled before its first frame and enabled again in A's LateUpdate: it starts the frame after.
            "disabled before its Start",
            new[] { "1 Start A", "1 Update A", "1 Late A", "2 Start B", "2 Update A", "2 Update B", "2 Late A", "2 Late B" }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Moments_run_in_creation_order_for_the_live_and_enabled_only(string situation, string[] expected)
    {
        using var engine = NewEngine(out var log);
        bool once = false;
        switch (situation)
        {
            case "self-destroy in Update":
            {
                var a = Add(engine, log, "A");
                Add(engine, log, "B");
                a.OnUpdate = self => self.GameObject.Destroy();
                break;
            }
            case "destroy a later one in Update":
            {
                var a = Add(engine, log, "A");
                var b = Add(engine, log, "B");
                a.OnUpdate = _ => b.GameObject.Destroy();
                break;
            }
            case "destroy an earlier one in Update":
            {
                var a = Add(engine, log, "A");
                var b = Add(engine, log, "B");
                b.OnUpdate = _ => a.GameObject.Destroy();
                break;
            }
            case "Start enables a later one":
            {
                var a = Add(engine, log, "A");
                var b = Add(engine, log, "B", active: false);
                a.OnStart = _ => b.GameObject.SetActive(true);
                break;
            }
            case "Start enables an earlier one":
            {
                var a = Add(engine, log, "A", active: false);
                var b = Add(engine, log, "B");
                b.OnStart = _ => a.GameObject.SetActive(true);
                break;
            }
            case "Start creates one":
            {
                var a = Add(engine, log, "A");
                Add(engine, log, "B");
                a.OnStart = _ => Add(engine, log, "C");
                break;
            }
            case "Update creates one":
            {
                var a = Add(engine, log, "A");
                Add(engine, log, "B");
                a.OnUpdate = _ =>
                {
                    if (once)
                        return;
                    once = true;
                    Add(engine, log, "C");
                };
                break;
            }
            case "disabled before its Start":
            {
                var a = Add(engine, log, "A");
                var b = Add(engine, log, "B");
                b.Enabled = false;
                a.OnLate = _ => b.Enabled = true;
                break;
            }
            default:
                throw new ArgumentException(situation);
        }
        Frame(engine, log);
        Frame(engine, log);
        Assert.Equal(expected, log.Take());
    }

    [Fact]
    public void A_component_with_only_a_Start_starts_once_among_the_others_in_creation_order()
    {
        using var engine = NewEngine(out var log);
        Add(engine, log, "A");
        var l = log;
        engine.CreateObject("S").AddComponent<Starter>(s => s.Log = l);
        Add(engine, log, "B");
        Frame(engine, log);
        Frame(engine, log);
        Assert.Equal(new[] { "1 Start A", "1 Start S", "1 Start B", "1 Update A", "1 Update B", "1 Late A", "1 Late B",
            "2 Update A", "2 Update B", "2 Late A", "2 Late B" }, log.Take());
    }

    [Fact]
    public void Copies_back_from_their_pool_start_again_and_run_each_moment_once_a_frame()
    {
        using var engine = NewEngine(out var log);
        var template = engine.CreateTemplate("Ball");
        var l = log;
        template.AddComponent<Actor>(a => a.Log = l);
        engine.PoolCopies(template);
        var started = engine.Instantiate(template);
        // Made and destroyed before its first frame: it never starts in that life.
        var unstarted = engine.Instantiate(template);
        unstarted.Destroy();
        Frame(engine, log);
        started.Destroy();
        for (int i = 0; i < 3; i++)
            Frame(engine, log);
        var first = engine.Instantiate(template);
        var second = engine.Instantiate(template);
        Frame(engine, log);
        Frame(engine, log);

        Assert.Equal(new[] { unstarted, started }, new[] { first, second });
        Assert.Equal(new[]
        {
            "1 Start Ball", "1 Update Ball", "1 Late Ball", "1 Destroy Ball",
            "2 Destroy Ball",
            "5 Start Ball", "5 Start Ball", "5 Update Ball", "5 Update Ball", "5 Late Ball", "5 Late Ball",
            "6 Update Ball", "6 Update Ball", "6 Late Ball", "6 Late Ball",
        }, log.Take());
        foreach (var copy in new[] { first, second })
        {
            var actor = copy.GetComponent<Actor>()!;
            Assert.Equal((1, 1, 2, 2), (copy.Life, actor.Starts, actor.Updates, actor.Lates));
        }
    }
}
