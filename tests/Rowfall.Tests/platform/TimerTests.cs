/*
 * Tests component timers and kept routines: when they ring, how they end with their owner, and
 * that repeated starts allocate nothing. Alarm records each ring with its game time, and Ticker
 * runs an endless routine that notes the frame and step of each advance. The tests move time on by
 * whole frames and then read those records. Several also check the runner's routine count, which
 * shows routines left behind that made no sound.
 */
using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

[Collection(AllocationMeasurements.Name)]
public class TimerTests
{
    private sealed class Alarm : Component
    {
        public readonly List<(int Id, double At)> Rang = new();
        public int RestartId = -1;

        protected internal override void OnTimer(int id)
        {
            Rang.Add((id, Engine.Time.Time));
            // The new id differs from RestartId, so the chain stops after one restart.
            if (id == RestartId)
                StartTimer(0.5f, id + 1);
        }
    }

    [Fact]
    public void Timers_ring_once_each_in_game_time_standing_still_at_time_scale_zero()
    {
        using var e = TestEngine.Create();
        var a = e.CreateObject("a").AddComponent<Alarm>();
        a.StartTimer(1f, 7);
        a.StartTimer(0.5f, 8);
        // Set after both timers are started and before any frame runs, so the waits already under
        // way are the ones that must stand still.
        e.Time.TimeScale = 0f;
        e.Frames(120);
        Assert.Empty(a.Rang);

        e.Time.TimeScale = 1f;
        e.Frames(35);
        Assert.Equal(new[] { 8 }, a.Rang.Select(r => r.Id));
        // A timer rings in the first frame at or after its due time, so it may be up to one frame
        // late but not early.
        Assert.InRange(a.Rang[0].At, 0.5, 0.5 + TestEngine.Dt + 1e-6);
        e.Frames(30);
        Assert.Equal(new[] { 8, 7 }, a.Rang.Select(r => r.Id));
        e.Frames(120);
        Assert.Equal(2, a.Rang.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_timer_dies_with_its_object_or_when_the_object_goes_inactive(bool destroy)
    {
        using var e = TestEngine.Create();
        var go = e.CreateObject("a");
        var a = go.AddComponent<Alarm>();
        a.StartTimer(0.2f);
        e.Frames(2);
        if (destroy)
            go.Destroy();
        else
            go.SetActive(false);
        e.Frames(2);
        // Switching the object on again must not bring the old timer back; the 60 frames that
        // follow outlast its 0.2 s.
        if (!destroy)
            go.SetActive(true);
        e.Frames(60);
        Assert.Empty(a.Rang);
        Assert.Equal(0, e.Routines.Count);
    }

    [Fact]
    public void A_timer_started_when_another_rings_runs_its_own_wait()
    {
        using var e = TestEngine.Create();
        var a = e.CreateObject("a").AddComponent<Alarm>(x => x.RestartId = 1);
        a.StartTimer(0.25f, 1);
        e.Frames(60);
        Assert.Equal(new[] { 1, 2 }, a.Rang.Select(r => r.Id));
        // The second wait is counted from the first ring. Both bounds are on the difference, so
        // the lateness of the first ring does not matter.
        Assert.InRange(a.Rang[1].At - a.Rang[0].At, 0.5 - 1e-6, 0.5 + TestEngine.Dt + 1e-6);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop all")]
    public void Ending_one_owners_routines_leaves_the_others_running_on_routines_it_used_before(string how)
    {
        using var e = TestEngine.Create();
        var a = e.CreateObject("a").AddComponent<Alarm>();
        var b = e.CreateObject("b").AddComponent<Alarm>();
        var c = e.CreateObject("c").AddComponent<Alarm>();
        // a's first timers ring and hand their routines back to the runner; b and c get them for their own timers.
        a.StartTimer(0.05f, 1);
        a.StartTimer(0.05f, 2);
        e.Frames(10);
        // The starts are interleaved, so a's routines lie between those of b and c. Ending a's by
        // a stale owner or position would silence 3 or 5, or let 4 or 6 ring.
        b.StartTimer(0.5f, 3);
        a.StartTimer(0.5f, 4);
        c.StartTimer(0.5f, 5);
        a.StartTimer(0.5f, 6);
        e.Frames(2);
        switch (how)
        {
            case "destroy": a.GameObject.Destroy(); break;
            case "deactivate": a.GameObject.SetActive(false); break;
            default: a.StopAllRoutines(); break;
        }
        e.Frames(60);

        Assert.Equal(new[] { 1, 2 }, a.Rang.Select(r => r.Id));
        Assert.Equal(new[] { 3 }, b.Rang.Select(r => r.Id));
        Assert.Equal(new[] { 5 }, c.Rang.Select(r => r.Id));
        Assert.Equal(0, e.Routines.Count);
    }

    [Fact]
    public void Starting_timers_over_and_over_allocates_nothing_once_enough_exist()
    {
        using var e = TestEngine.Create();
        var alarms = Enumerable.Range(0, 8).Select(i => e.CreateObject("a" + i).AddComponent<Alarm>()).ToArray();
        // Each alarm gets 75 of the 600 starts, so its list does not grow while allocations are
        // measured.
        foreach (var a in alarms)
            a.Rang.Capacity = 1000;
        // Three windows of 100 frames after a warm-up: a start that allocates shows in every one of them; a one-off
        // cost of the runtime on this thread (seen once in a loaded full run: 2168 B) cannot.
        var windows = new long[3];
        for (int frame = 0; frame < 600; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Waits cycle from 0.1 to 0.3 s, so timers end in a different order from their starts
            // and routines come back out of turn.
            alarms[frame % alarms.Length].StartTimer(0.1f + frame % 5 * 0.05f, frame);
            e.Step(TestEngine.Dt);
            // The first 300 frames are warm-up. After that, frame 457 for example counts towards
            // window 1.
            if (frame >= 300)
                windows[(frame - 300) / 100] += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Contains(0L, windows);
        // Each of the 600 timers has either rung or is still running, so none was lost or rang
        // twice through reuse.
        Assert.Equal(600 - e.Routines.Count, alarms.Sum(a => a.Rang.Count));
    }

    private sealed class Ticker : Component
    {
        public readonly List<long> Ticks = new(4096);
        private Loop? _loop;

        protected internal override void OnEnable()
        {
            // The loop object is made on the first enabling and kept, so later enablings have
            // nothing to allocate here.
            _loop ??= new Loop(this);
            StartKeptRoutine(_loop);
        }

        private sealed class Loop(Ticker owner) : IKeptRoutine
        {
            private int _step;
            /// <summary>
            /// Read after MoveNext has raised _step. The first advance gives 1 and waits a frame,
            /// the second notes tick 1 and waits 0.1 s, the third notes tick 2 and waits a frame,
            /// the fourth notes tick 3.
            /// </summary>
            public Wait Current => _step % 2 == 1 ? Wait.Frame : Wait.Seconds(0.1f);
            object System.Collections.IEnumerator.Current => Current;
            public void Restart() => _step = 0;
            public bool MoveNext()
            {
                // Packs two numbers into one: frame 12 at step 2 becomes 1202, so % 100 gives the
                // step and / 100 the frame. This holds while steps stay below 100.
                if (_step > 0)
                    owner.Ticks.Add(owner.Engine.Time.FrameCount * 100 + _step);
                _step++;
                return true;
            }
            public void Reset() => Restart();
            public void Dispose() { }
        }
    }

    [Fact]
    public void A_kept_routine_starts_from_its_beginning_on_every_enabling_without_allocating()
    {
        using var e = TestEngine.Create();
        var go = e.CreateObject("t");
        var t = go.AddComponent<Ticker>();
        e.Frames(30);
        Assert.True(t.Ticks.Count >= 2);
        Assert.Equal(1, t.Ticks[0] % 100);
        Assert.Equal(2, t.Ticks[1] % 100);

        // Four windows of ten rounds after a warm-up (see the timer test above for why more than one).
        var windows = new long[4];
        for (int round = 0; round < 50; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            go.SetActive(false);
            e.Step(TestEngine.Dt);
            // Cleared while the object is off, so the ticks read below belong to the new enabling
            // alone.
            t.Ticks.Clear();
            go.SetActive(true);
            e.Frames(9);
            // The reading is taken before the asserts, whose own allocations would otherwise be
            // counted.
            if (round >= 10)
                windows[(round - 10) / 10] += GC.GetAllocatedBytesForCurrentThread() - before;
            // Back at its beginning: steps 1, 2, 3 in order, the 0.1-s wait between the first two.
            Assert.Equal(new long[] { 1, 2, 3 }, t.Ticks.Select(x => x % 100));
            Assert.True(t.Ticks[1] / 100 - t.Ticks[0] / 100 >= 6);
            // One routine after each round shows that enabling again does not pile up a second
            // copy.
            Assert.Equal(1, e.Routines.Count);
        }
        Assert.Contains(0L, windows);
    }
}
