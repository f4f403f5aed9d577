using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Replay;

/// <summary>What playing a replay headless came to.</summary>
public sealed record ReplayOutcome(long Score, byte[] EndHash, int Frames, double Seconds)
{
    internal byte[]? EndBytes { get; init; }

    /// <summary>The replay reached the score and end state it claims.</summary>
    public bool Matches(RecordedRun run) => Score == run.Score && EndHash.AsSpan().SequenceEqual(run.EndHash);
}

/// <summary>
/// Plays a recorded run without a window on a fresh engine: the game's scenes, a game-state object that the run's
/// start overwrites, the run's scene built from the recorded start, then every recorded frame fed and stepped; the
/// scene load that ends the run is held. Nothing is written to the data directory.
/// </summary>
public static class Replayer
{
    /// <summary>Frames between two looks at the deadline.</summary>
    private const int DeadlineEvery = 256;

    /// <param name="registerScenes">Registers the game's scenes on the engine (<c>GameSetup.RegisterScenes</c>).</param>
    /// <param name="scratchDirectory">A data directory the engine may read (nothing is written to it).</param>
    /// <param name="frames">Stop after this many frames (a watched replay scrubbed to a moment); all by default.</param>
    /// <param name="deadline">Throws <see cref="TimeoutException"/> when the replay is still running then.</param>
    public static ReplayOutcome Play(RecordedRun run, Action<Engine> registerScenes, string scratchDirectory,
        int? frames = null, CancellationToken deadline = default)
    {
        using var engine = Prepare(run, registerScenes, scratchDirectory, out var recorder, presentation: false);
        var reader = run.Tape().Read();
        int limit = Math.Min(frames ?? int.MaxValue, run.FrameCount);
        int played = 0;
        while (played < limit && reader.Next())
        {
            reader.Feed(engine);
            engine.Step(reader.Dt);
            played++;
            if (played % DeadlineEvery == 0 && deadline.IsCancellationRequested)
                throw new TimeoutException($"the replay did not finish in time ({played} of {run.FrameCount} frames)");
        }
        var data = DataManager.instance;
        var end = recorder.Finish();
        return new ReplayOutcome(end?.Score ?? data?.score ?? 0, end?.EndHash ?? [], played, end?.Seconds ?? 0) { EndBytes = end?.EndBytes };
    }

    /// <summary>A fresh engine with the run's scene built from the recorded start, no frame run yet (the window
    /// plays a watched replay on it).</summary>
    public static Engine Prepare(RecordedRun run, Action<Engine> registerScenes, string scratchDirectory, out RunRecorder recorder,
        bool presentation = true)
    {
        if (run.GameVersion != ReplayFile.CurrentGameVersion)
            throw new ReplayException($"This replay was made with Rowfall {run.GameVersion}; this is Rowfall {ReplayFile.CurrentGameVersion}.", otherVersion: true);
        var start = run.Start;
        if (start.DailyDay >= 0 && start.Seed != DataManager.DailySeed(start.DailyDay))
            throw new ReplayException("This replay's seed is not the seed of its day.");
        var engine = new Engine(new EngineOptions
        {
            Seed = start.Seed,
            DataDirectory = scratchDirectory,
            ScreenWidth = start.ScreenWidth,
            ScreenHeight = start.ScreenHeight,
            ReadOnlyData = true,
            NoPresentation = !presentation,
            LogToFile = false,
            EnvironmentVariable = _ => null,
        });
        try
        {
            registerScenes(engine);
            recorder = RunRecorder.Of(engine) ?? RunRecorder.Attach(engine);
            recorder.KeepFiles = false;
            recorder.TapeCapacity = run.Frames.Length + 64;
            engine.CreateObject("DataManager").AddComponent<DataManager>(DataManager.ApplySceneDefaults);
            recorder.ReplayStart = start;
            engine.LoadSceneNow(start.Scene);
            engine.HoldSceneLoads = true;
            return engine;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }
}
