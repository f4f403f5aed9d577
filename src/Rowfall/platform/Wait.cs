namespace Rowfall.Platform;

public enum WaitKind : byte
{
    Frame,
    GameSeconds,
    RealSeconds,
    Task,
}

/// <summary>What a timed routine waits for before it is resumed. A small struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;
    public readonly Task? Task;

    private Wait(WaitKind kind, float seconds, Task? task)
    {
        Kind = kind;
        Duration = seconds;
        Task = task;
    }

    /// <summary>Resumes in the next frame, whatever the time scale.</summary>
    public static Wait Frame => default;

    /// <summary>Game seconds: stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.GameSeconds, seconds, null);

    /// <summary>Real seconds: runs on while the game is paused.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Resumes on the frame loop after the task has completed (in any state).</summary>
    public static Wait Until(Task task) => new(WaitKind.Task, 0, task);
}
