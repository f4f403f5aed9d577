namespace Rowfall.Platform;

/// <summary>A timed routine owned by a component; the frame loop resumes it after each wait.</summary>
public sealed class Routine
{
    internal IEnumerator<Wait>? Body;
    internal Component? Owner;
    internal Wait Current;
    internal double Target;
    internal long YieldFrame;
    /// <summary>Set on the runner's own timer routines: no handle of theirs leaves the runner, so they are used again.</summary>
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
