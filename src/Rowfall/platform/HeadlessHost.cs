namespace Rowfall.Platform;

/// <summary>Runs frames at a fixed dt without a window; an optional script feeds input before each frame.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    /// <param name="script">Called before each frame with the frame's number (0-based).</param>
    public static void Run(Engine engine, int frames, Action<Engine, int>? script = null, float dt = FrameTime)
    {
        for (int i = 0; i < frames && !engine.QuitRequested; i++)
        {
            script?.Invoke(engine, i);
            engine.Step(dt);
        }
    }

    /// <summary>Runs a booted game's frames, its scripts feeding each one; <paramref name="stats"/> records each
    /// whole frame.</summary>
    public static void Run(GameSession session, int frames, float dt = FrameTime, FrameStats? stats = null)
    {
        var engine = session.Engine;
        for (int i = 0; i < frames && !engine.QuitRequested; i++)
        {
            stats?.BeginFrame(engine);
            session.BeforeFrame(dt);
            engine.Step(dt);
            stats?.EndFrame(engine);
        }
    }

    /// <summary>Runs frames until the start script is done; returns how many ran.</summary>
    public static int RunStartScript(GameSession session, float dt = FrameTime)
    {
        int frames = 0;
        while (!session.Script.Done && !session.Engine.QuitRequested && !session.Engine.IsShutDown)
        {
            session.BeforeFrame(dt);
            session.Engine.Step(dt);
            frames++;
        }
        return frames;
    }
}
