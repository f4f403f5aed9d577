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

    public bool IsRunning => Body != null;

    internal void Stop()
    {
        var body = Body;
        Body = null;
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
