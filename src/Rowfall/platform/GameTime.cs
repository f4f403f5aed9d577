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

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since start (scaled).</summary>
    public double Time { get; internal set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>True in a frame in which game time advanced.</summary>
    public bool Advanced => DeltaTime > 0f;
}
