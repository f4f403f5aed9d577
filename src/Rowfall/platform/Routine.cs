namespace Rowfall.Platform;

/// <summary>A timed routine owned by a component; the frame loop resumes it after each wait.</summary>
public sealed class Routine
{
    internal IEnumerator<Wait>? Body;
    internal Component? Owner;
    internal Wait Current;
    internal double Target;
    internal long YieldFrame;
    /// <summary>Set on the runner's own routines (timers, kept bodies): no handle of theirs leaves the runner, so
    /// they are used again once finished.</summary>
    internal bool Pooled;
    /// <summary>The timer body this pooled routine keeps, made the first time it runs a timer.</summary>
    internal TimerBody? Timer;
    // The owner's running routines, oldest first (Component.FirstRoutine).
    private Routine? _previousOwned;
    private Routine? _nextOwned;

    public bool IsRunning => Body != null;

    /// <summary>Runs for <paramref name="owner"/>: joins the end of its routines.</summary>
    internal void Own(Component owner)
    {
        Owner = owner;
        _previousOwned = owner.LastRoutine;
        _nextOwned = null;
        if (owner.LastRoutine != null)
            owner.LastRoutine._nextOwned = this;
        else
            owner.FirstRoutine = this;
        owner.LastRoutine = this;
    }

    internal void Stop()
    {
        var body = Body;
        Body = null;
        if (Owner is { } owner)
        {
            if (_previousOwned != null)
                _previousOwned._nextOwned = _nextOwned;
            else if (owner.FirstRoutine == this)
                owner.FirstRoutine = _nextOwned;
            if (_nextOwned != null)
                _nextOwned._previousOwned = _previousOwned;
            else if (owner.LastRoutine == this)
                owner.LastRoutine = _previousOwned;
            _previousOwned = _nextOwned = null;
        }
        Owner = null;
        body?.Dispose();
    }
}

/// <summary>A routine body its component keeps and starts again and again (<see cref="Component.StartKeptRoutine"/>):
/// <see cref="Restart"/> puts it back at its beginning, so a start allocates nothing.</summary>
public interface IKeptRoutine : IEnumerator<Wait>
{
    void Restart();
}
