namespace Rowfall.Platform;

/// <summary>Keeps the running routines in start order and resumes them once a frame.</summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _running = new(1024);
    private readonly Stack<Routine> _free = new(RoomForFree);

    internal RoutineRunner(Engine engine) => _engine = engine;

    /// <summary>
    /// Stopped routines stay listed until the next compaction, so the list's own length would count
    /// too many.
    /// </summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _running)
                if (r.IsRunning)
                    n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        // A one-off routine's handle leaves the runner, so it is never used again: a new one, made ahead if any.
        var routine = _unused.Count > 0 ? _unused.Pop() : new Routine();
        if (owner.GameObject.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            // Like a routine on an inactive object: it never runs.
            _engine.Log.Warning($"routine not started: {owner.GameObject.Name} is inactive");
            body.Dispose();
            return routine;
        }
        routine.Body = body;
        routine.Own(owner);
        _running.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StartTimer(Component owner, float gameSeconds, int id)
    {
        if (owner.GameObject.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"routine not started: {owner.GameObject.Name} is inactive");
            return;
        }
        var routine = TakePooled();
        routine.Timer ??= new TimerBody();
        // Must come before Run, which advances the body immediately.
        routine.Timer.Set(owner, gameSeconds, id);
        Run(routine, owner, routine.Timer);
    }

    internal void StartKept(Component owner, IKeptRoutine body)
    {
        if (owner.GameObject.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"routine not started: {owner.GameObject.Name} is inactive");
            return;
        }
        body.Restart();
        Run(TakePooled(), owner, body);
    }

    /// <summary>Makes pooled routines (timers ready) until <paramref name="count"/> wait unused, so starting that many
    /// timers or kept routines at once later makes nothing.</summary>
    internal void Reserve(int count)
    {
        count = Math.Min(count, RoomForFree);
        while (_free.Count < count)
            _free.Push(new Routine { Pooled = true, Timer = new TimerBody() });
    }

    private const int RoomForFree = 1024;

    // Never-run routines for one-off starts, made while a scene loads: its first frame's starts make none.
    private readonly Stack<Routine> _unused = new(OneOffsAtLoad);

    /// <summary>One-off routines made at every scene load (the first frame starts a handful).</summary>
    internal const int OneOffsAtLoad = 32;

    /// <summary>Makes never-run routines until <see cref="OneOffsAtLoad"/> wait for one-off starts.</summary>
    internal void ReserveOneOffs()
    {
        while (_unused.Count < OneOffsAtLoad)
            _unused.Push(new Routine());
    }

    /// <summary>
    /// Only routines made here carry the Pooled mark that lets ResumeAll recycle them.
    /// </summary>
    private Routine TakePooled() => _free.Count > 0 ? _free.Pop() : new Routine { Pooled = true };

    private void Run(Routine routine, Component owner, IEnumerator<Wait> body)
    {
        routine.Body = body;
        routine.Own(owner);
        _running.Add(routine);
        Advance(routine);
    }

    /// <summary>Stops the owner's routines, oldest first: a walk of its own routines, not of all that run.</summary>
    internal void StopOwnedBy(Component owner)
    {
        // Those running now: a body's clean-up that starts another routine leaves that one running.
        var last = owner.LastRoutine;
        while (owner.FirstRoutine is { } r && r.Owner == owner)
        {
            r.Stop();
            if (r == last)
                break;
        }
    }

    internal void ResumeAll()
    {
        var time = _engine.Time;
        // Fixed up front: routines started by a resumed body are appended and have already run to
        // their first wait, so this pass leaves them out.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            // Skips stopped routines and those that already yielded in this frame: one that waits
            // in frame 10 resumes in frame 11 at the earliest.
            if (r.Body == null || r.YieldFrame >= time.FrameCount)
                continue;
            bool ready = r.Current.Kind switch
            {
                WaitKind.Frame => true,
                WaitKind.GameSeconds => time.Advanced && time.Time >= r.Target,
                WaitKind.RealSeconds => time.RealTime >= r.Target,
                WaitKind.Task => r.Current.Task!.IsCompleted,
                _ => true,
            };
            if (ready)
                Advance(r);
        }
        // Finished routines leave the list in order; the runner's own go back to their stack.
        int kept = 0;
        // Uses the current length, not the earlier count, so routines added during the pass are
        // kept too.
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Body != null)
                _running[kept++] = r;
            else if (r.Pooled)
                _free.Push(r);
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    /// <summary>
    /// An exception is logged and ends only this routine; the others go on.
    /// </summary>
    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"routine of {r.Owner?.GameObject.Name} failed: {e}");
            more = false;
        }
        // The body may have stopped its own routine (or destroyed its object) while it ran.
        if (r.Body == null)
            return;
        if (!more)
        {
            r.Stop();
            return;
        }
        var wait = r.Body.Current;
        r.Current = wait;
        r.YieldFrame = _engine.Time.FrameCount;
        // Turned into an absolute time: a 0.5 second wait begun at 2.0 is due at 2.5. Frame and
        // task waits do not use it.
        r.Target = wait.Kind switch
        {
            WaitKind.GameSeconds => _engine.Time.Time + wait.Duration,
            WaitKind.RealSeconds => _engine.Time.RealTime + wait.Duration,
            _ => 0,
        };
    }
}
