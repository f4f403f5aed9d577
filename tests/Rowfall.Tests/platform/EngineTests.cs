/*
 * Pins down the engine's frame contract: callback order, routines and waits, destruction, tags,
 * singletons, templates and time scale. Each test makes its own engine and steps it by hand, so
 * what happens in which frame is exact. Small nested components act as probes, and Recorder
 * components append "label:Callback" to a list whose order is then compared.
 */
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Tests.Platform;

public sealed class EngineTests
{
    /// <summary>
    /// The log and label are set in the AddComponent callback, which runs before Awake; otherwise
    /// the Awake entry could not carry the label.
    /// </summary>
    private static Recorder Add(Engine e, List<string> log, string label, GameObject? parent = null, bool active = true)
    {
        var go = e.CreateObject(label, parent, active: active);
        return go.AddComponent<Recorder>(r => { r.Log = log; r.Label = label; });
    }

    [Fact]
    public void SceneLoad_CreationsComeBeforeAnyStart_AndStartsBeforeUpdates()
    {
        using var e = TestEngine.Create();
        var log = new List<string>();
        e.Scenes.Register(0, s => { Add(s, log, "a"); Add(s, log, "b"); });
        e.Scenes.Register(1, s => Add(s, log, "c"));

        e.LoadSceneNow(0);
        // Awake and OnEnable run object by object while the scene loads. Start waits for the first
        // step.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable" }, log);

        log.Clear();
        e.Step(TestEngine.Dt);
        // All Starts come before the first Update, so an Update may rely on what another object
        // set up in Start.
        Assert.Equal(new[] { "a:Start", "b:Start", "a:Update", "b:Update" }, log);

        // A load requested mid-frame happens at the end of it: this frame's updates still run.
        log.Clear();
        e.Scenes.LoadScene(1);
        e.Step(TestEngine.Dt);
        // The old scene is torn down object by object before the new one is built. "c" has no
        // Start here, as that belongs to the next frame.
        Assert.Equal(new[] { "a:Update", "b:Update", "a:OnDisable", "a:OnDestroy", "b:OnDisable", "b:OnDestroy", "c:Awake", "c:OnEnable" }, log);
        Assert.Equal(1, e.Scenes.ActiveSceneIndex);

        log.Clear();
        e.Step(TestEngine.Dt);
        Assert.Equal(new[] { "c:Start", "c:Update" }, log);
    }

    [Fact]
    public void ObjectCreatedDuringFrame_WakesAtOnce_StartsNextFrame()
    {
        using var e = TestEngine.Create();
        var log = new List<string>();
        e.Scenes.Register(0, s => { });
        e.LoadSceneNow(0);
        e.Step(TestEngine.Dt);
        Add(e, log, "n");
        Assert.Equal(new[] { "n:Awake", "n:OnEnable" }, log);
        e.Step(TestEngine.Dt);
        Assert.Equal(new[] { "n:Awake", "n:OnEnable", "n:Start", "n:Update" }, log);
    }

    /// <summary>
    /// Yields one configurable wait and then sets a flag, so Resumed tells whether that wait is
    /// over.
    /// </summary>
    private sealed class Waiter : Component
    {
        public bool Resumed;
        public Wait What;

        public IEnumerator<Wait> Body()
        {
            yield return What;
            Resumed = true;
        }
    }

    [Fact]
    public void GameSecondsWait_StandsStillUnderTimeScaleZero_RealSecondsGoOn()
    {
        using var e = TestEngine.Create();
        var go = e.CreateObject("w");
        // Both waits last 2 seconds and differ only in the clock they follow.
        var game = go.AddComponent<Waiter>(w => w.What = Wait.Seconds(2f));
        var real = go.AddComponent<Waiter>(w => w.What = Wait.RealSeconds(2f));
        e.Time.TimeScale = 0f;
        game.StartRoutine(game.Body());
        real.StartRoutine(real.Body());

        e.Frames(600); // 10 real seconds
        Assert.False(game.Resumed);
        Assert.True(real.Resumed);
        Assert.Equal(0d, e.Time.Time);

        e.Time.TimeScale = 1f;
        // Frames are 1/60 s: 110 of them give about 1.83 s of game time, short of the 2 s wait,
        // and 12 more bring it to about 2.03 s. The frozen frames before counted for nothing.
        e.Frames(110);
        Assert.False(game.Resumed);
        e.Frames(12);
        Assert.True(game.Resumed);
    }

    /// <summary>
    /// A wait of no length still yields: the routine does not run on inside StartRoutine, nor in
    /// frames where game time stands still.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ZeroOrNegativeWait_ResumesNextFrame_OnlyWhenGameTimeAdvanced(float seconds)
    {
        using var e = TestEngine.Create();
        var w = e.CreateObject("w").AddComponent<Waiter>(x => x.What = Wait.Seconds(seconds));
        w.StartRoutine(w.Body());
        Assert.False(w.Resumed);
        e.Time.TimeScale = 0f;
        e.Frames(3);
        Assert.False(w.Resumed);
        e.Time.TimeScale = 1f;
        e.Step(TestEngine.Dt);
        Assert.True(w.Resumed);
    }

    /// <summary>
    /// Unlike Wait.Seconds(0), a frame wait counts frames and not game time, so a paused game still
    /// resumes it.
    /// </summary>
    [Fact]
    public void FrameWait_ResumesNextFrame_WhateverTheTimeScale()
    {
        using var e = TestEngine.Create();
        var w = e.CreateObject("w").AddComponent<Waiter>(x => x.What = Wait.Frame);
        e.Time.TimeScale = 0f;
        w.StartRoutine(w.Body());
        Assert.False(w.Resumed);
        e.Step(TestEngine.Dt);
        Assert.True(w.Resumed);
    }

    [Fact]
    public void TaskWait_ResumesOnFrameLoopAfterCompletion()
    {
        using var e = TestEngine.Create();
        var tcs = new TaskCompletionSource();
        var w = e.CreateObject("w").AddComponent<Waiter>(x => x.What = Wait.Until(tcs.Task));
        w.StartRoutine(w.Body());
        e.Frames(5);
        Assert.False(w.Resumed);
        // Completing the task does not run the routine on the completing caller's stack; only the
        // next step picks it up, which keeps game code on the frame loop.
        tcs.SetResult();
        Assert.False(w.Resumed);
        e.Step(TestEngine.Dt);
        Assert.True(w.Resumed);
    }

    /// <summary>
    /// Starts counts the routines begun and Ticks the passes of all of them, so a restarted routine
    /// can be told from a continued one.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Ticks;
        public int Starts;

        public IEnumerator<Wait> Body()
        {
            Starts++;
            while (true)
            {
                Ticks++;
                yield return Wait.Frame;
            }
        }

        protected internal override void OnEnable() => StartRoutine(Body());
    }

    [Fact]
    public void Routine_StopsWhenObjectDeactivated_FreshOneStartsOnActivation()
    {
        using var e = TestEngine.Create();
        var parent = e.CreateObject("parent");
        var t = e.CreateObject("child", parent).AddComponent<Ticker>();
        Assert.Equal(1, t.Ticks); // ran at once up to its first wait
        e.Frames(3);
        // One tick at start plus one for each of three frames.
        Assert.Equal(4, t.Ticks);

        // Deactivating the parent is enough to stop the child's routine, and it leaves the
        // engine's routine list instead of being suspended.
        parent.SetActive(false);
        e.Frames(5);
        Assert.Equal(4, t.Ticks);
        Assert.Equal(0, e.Routines.Count);

        // Activation runs OnEnable at once, so the new routine makes tick 5 before any frame. Two
        // frames then give 7; an old routine still running beside it would have given more.
        parent.SetActive(true);
        Assert.Equal(2, t.Starts);
        Assert.Equal(5, t.Ticks);
        e.Frames(2);
        Assert.Equal(7, t.Ticks);
        Assert.Equal(1, e.Routines.Count);
    }

    [Fact]
    public void Routine_DiesWithItsOwner()
    {
        using var e = TestEngine.Create();
        var go = e.CreateObject("x");
        var t = go.AddComponent<Ticker>();
        go.Destroy();
        e.Step(TestEngine.Dt);
        // Read after the step that carries out the destruction, so only ticks of a dead owner
        // would change it.
        int ticks = t.Ticks;
        e.Frames(3);
        Assert.Equal(ticks, t.Ticks);
        Assert.Equal(0, e.Routines.Count);
    }

    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame_StillCountedByTagUntilThen()
    {
        using var e = TestEngine.Create();
        var log = new List<string>();
        var r = Add(e, log, "r");
        r.GameObject.Tag = "Player";
        e.CreateObject("other", tag: Tags.Player);
        e.Step(TestEngine.Dt);

        r.GameObject.Destroy();
        // Destroy only marks the object: until the frame ends it is still found by tag and
        // IsDestroyed stays false. Code that counts objects right after destroying one must allow
        // for that.
        Assert.Equal(2, e.CountWithTag(Tags.Player));
        Assert.False(r.GameObject.IsDestroyed);
        e.Step(TestEngine.Dt);
        Assert.True(r.GameObject.IsDestroyed);
        Assert.Equal(1, e.CountWithTag(Tags.Player));
        Assert.Contains("r:OnDestroy", log);
        // No Update in the frame after Destroy was called.
        Assert.Equal(1, log.Count(l => l == "r:Update"));
    }

    /// <summary>
    /// "b" has the right tag but is inactive, and "c" is active but differs in case, so just "a"
    /// may be found.
    /// </summary>
    [Fact]
    public void FindByTag_SeesActiveObjectsOnly_ComparedExactly()
    {
        using var e = TestEngine.Create();
        e.CreateObject("a", tag: Tags.Bricks);
        e.CreateObject("b", tag: Tags.Bricks, active: false);
        e.CreateObject("c", tag: "bricks");
        var results = new List<GameObject>();
        e.FindObjectsWithTag(Tags.Bricks, results);
        Assert.Equal(new[] { "a" }, results.Select(o => o.Name));
    }

    /// <summary>
    /// Adds nothing of its own, so the tests see the behaviour of Singleton alone.
    /// </summary>
    private sealed class Manager : Singleton<Manager>
    {
    }

    [Fact]
    public void Singleton_SecondCopyDestroysItself_InstanceGoneWithScene()
    {
        using var e = TestEngine.Create();
        Manager? first = null, second = null;
        e.Scenes.Register(0, s =>
        {
            first = s.CreateObject("m1").AddComponent<Manager>();
            second = s.CreateObject("m2").AddComponent<Manager>();
        });
        e.Scenes.Register(1, s => { });
        e.LoadSceneNow(0);
        Assert.Same(first, Manager.instance);
        // The second copy is already destroyed when LoadSceneNow returns, with no step needed.
        Assert.True(second!.GameObject.IsDestroyed);

        e.LoadSceneNow(1);
        // The static reference must not outlive the scene's object, or later code would reach a
        // destroyed manager.
        Assert.Null(Manager.instance);
    }

    [Fact]
    public void Singleton_WithDontDestroy_SurvivesLoads_LaterCopiesDestroyThemselves()
    {
        using var e = TestEngine.Create();
        var log = new List<string>();
        e.Scenes.Register(0, s =>
        {
            // The manager starts as a child, to show that surviving a load also works for an
            // object that does not stand at the root.
            var holder = s.CreateObject("holder");
            s.CreateObject("kept", holder).AddComponent<Manager>(m => m.dontDestroy = true);
            Add(s, log, "plain");
        });
        e.LoadSceneNow(0);
        var kept = Manager.instance!;
        // It has been detached from its holder, so the holder can go with the scene without taking
        // the manager along.
        Assert.Null(kept.GameObject.Parent);

        e.LoadSceneNow(0);
        Assert.Same(kept, Manager.instance);
        Assert.False(kept.GameObject.IsDestroyed);
        // Shows that the reload really cleared the scene, so the manager was kept on purpose and
        // not because nothing was destroyed.
        Assert.Contains("plain:OnDestroy", log);
        // The reload ran the scene builder again and made a second manager; just the kept one may
        // remain.
        Assert.Equal(1, e.Objects.Count(o => o.GetComponent<Manager>() != null));
    }

    /// <summary>
    /// Holds one reference of each kind that copying must treat differently: to a child, to itself
    /// and to an object outside the template.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Child;
        public Holder? Self;
        public GameObject? Outside;
    }

    [Fact]
    public void Instantiate_CopiesTemplate_RemapsInnerReferences_KeepsWorldPosition()
    {
        using var e = TestEngine.Create();
        var outside = e.CreateObject("outside");
        var template = e.CreateTemplate("brick", tag: Tags.Bricks);
        var child = e.CreateTemplate("label", template);
        var holder = template.AddComponent<Holder>(h => h.Outside = outside);
        holder.Child = child;
        holder.Self = holder;
        template.Transform.LocalScale = new(0.5f, 0.5f);

        var container = e.CreateObject("container");
        container.Transform.Position = new(1f, 2f);
        var copy = e.Instantiate(template, new Microsoft.Xna.Framework.Vector2(3f, 4f), container);

        var h2 = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, h2);
        // References within the template must point into the copy, or each brick made from it
        // would act on the template's own parts. The outside reference stays as it was.
        Assert.Same(h2, h2.Self);
        Assert.Same(copy.Children[0], h2.Child);
        Assert.Same(outside, h2.Outside);
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(3f, 4f), copy.Transform.Position);
        // The position passed in is a world position. Under a container at (1, 2) it becomes the
        // local position (3 - 1, 4 - 2) = (2, 2).
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(2f, 2f), copy.Transform.LocalPosition);
        Assert.Equal("Bricks", copy.Tag);
        Assert.Equal(0, e.CountWithTag("Nothing"));
        Assert.Same(container, copy.Parent);
    }

    [Fact]
    public void TimeScaleZero_StopsPhysicsAndGameClock_UpdatesGoOn()
    {
        using var e = TestEngine.Create();
        var log = new List<string>();
        Add(e, log, "u");
        e.Frames(30);
        long steps = e.Physics.StepCount;
        // 30 frames are 0.5 s, or 25 physics steps of 0.02 s; 24 leaves room for rounding.
        Assert.True(steps >= 24);
        e.Time.TimeScale = 0f;
        double t = e.Time.Time;
        e.Frames(30);
        Assert.Equal(steps, e.Physics.StepCount);
        Assert.Equal(t, e.Time.Time);
        // 30 frames before the pause and 30 during it: Update runs in both.
        Assert.Equal(60, log.Count(l => l == "u:Update"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void FailingComponent_IsLogged_FrameGoesOn()
    {
        using var e = TestEngine.Create();
        var log = new List<string>();
        // Created first, so its Update throws before the good component's turn in each frame.
        e.CreateObject("bad").AddComponent<Thrower>();
        Add(e, log, "good");
        e.Frames(2);
        Assert.Equal(2, log.Count(l => l == "good:Update"));
        Assert.True(e.Log.ContainsPart("boom"));
    }
}
