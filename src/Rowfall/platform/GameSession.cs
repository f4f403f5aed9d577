namespace Rowfall.Platform;

/// <summary>
/// A booted game: the engine, the start script that takes it to the asked-for screen, and the optional autopilot.
/// Every host (window, headless run, benchmark, tests) calls <see cref="BeforeFrame"/> and then steps the engine.
/// </summary>
public sealed class GameSession : IDisposable
{
    public GameSession(Engine engine, StartScript script, Autopilot? autopilot)
    {
        Engine = engine;
        Script = script;
        Autopilot = autopilot;
    }

    public Engine Engine { get; }

    public StartScript Script { get; }

    /// <summary>Drives the pointer (--autoplay); the host then feeds no pointer of its own.</summary>
    public Autopilot? Autopilot { get; }

    /// <summary>Input of the scripts for the coming frame of <paramref name="dt"/> seconds.</summary>
    public void BeforeFrame(float dt)
    {
        if (!Script.Done)
            Script.Feed(Engine);
        Autopilot?.Feed(Engine, dt);
    }

    public void Dispose() => Engine.Dispose();
}
