namespace Rowfall.Platform;

/// <summary>Clocks of the frame loop. Both clocks advance only by the frame's dt, so headless runs replay exactly.</summary>
public sealed class GameTime
{
    /// <summary>Physics step length in game seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Most physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public const int MaxStepsPerFrame = 8;

    /// <summary>0 pauses physics, game-time waits and the game clock. Global: survives scene loads.</summary>
    public float TimeScale = 1f;

    /// <summary>Fastest game speed.</summary>
    public const int MaxSpeed = 3;

    private int _speed = 1;

    /// <summary>Game speed, 1 to <see cref="MaxSpeed"/>: while time runs, every real frame plays this many whole
    /// game frames of the same length, each with its fixed physics steps of the same length, so the rules see the
    /// same game at any speed. Pausing is still <see cref="TimeScale"/> 0.</summary>
    public int Speed
    {
        get => _speed;
        set => _speed = Math.Clamp(value, 1, MaxSpeed);
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since start (scaled).</summary>
    public double Time { get; internal set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Game frames run since start (at game speed N a real frame runs N of them).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True in a frame in which game time advanced.</summary>
    public bool Advanced => DeltaTime > 0f;
}
