/*
 * Builds engines for tests and steps them a number of frames at a time, by default at 60 frames
 * per second.
 */
using Rowfall.Platform;

namespace Rowfall.Tests.Platform;

/// <summary>A headless engine on a fresh temporary data directory.</summary>
internal static class TestEngine
{
    public const float Dt = 1f / 60f;

    public static Engine Create(int seed = 1, string? dataDirectory = null)
    {
        // A new GUID per call keeps tests from seeing each other's data unless they pass a
        // directory themselves.
        dataDirectory ??= Path.Combine(Path.GetTempPath(), "rowfall-tests", Guid.NewGuid().ToString("N"));
        return new Engine(new EngineOptions { Seed = seed, DataDirectory = dataDirectory, LogToFile = false });
    }

    public static void Frames(this Engine engine, int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++)
            engine.Step(dt);
    }
}
