using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Replay;

/// <summary>
/// Records every run. When a run's scene loads, the game's random source is reseeded with the run's seed (a daily
/// run: the day's seed, and the daily start is given), the start is taken and every frame's time step and input go
/// on a tape; when the next scene load takes effect the run ends: its score and end state are taken and the replay
/// is kept as the last run (and the best, when its score is higher) in the data directory's replays folder.
/// A replay being played gives the recorded start instead of taking one (<see cref="Replayer"/>).
/// </summary>
public sealed class RunRecorder
{
    public const string Folder = "replays";
    public const string LastName = "last" + ReplayFile.Extension;
    public const string BestName = "best" + ReplayFile.Extension;

    private readonly Engine _engine;
    private InputTape? _tape;
    private RunStart? _start;

    private RunRecorder(Engine engine) => _engine = engine;

    public static RunRecorder Attach(Engine engine)
    {
        var recorder = new RunRecorder(engine);
        engine.SceneLoading += recorder.OnSceneLoading;
        engine.Instances.Set(recorder);
        return recorder;
    }

    /// <summary>The recorder of an engine, if it has one.</summary>
    public static RunRecorder? Of(Engine engine) => engine.Instances.Get<RunRecorder>();

    /// <summary>The start the next run takes instead of its own (a replay being played).</summary>
    public RunStart? ReplayStart { get; set; }

    /// <summary>Keep the last and best runs as files (off for replays being played or verified).</summary>
    public bool KeepFiles { get; set; } = true;

    public bool Recording => _tape != null;

    /// <summary>Bytes the tape is made with: room for some 20 minutes of play in the window (a tape that grows
    /// allocates in the middle of a run). A replay sets the size of the tape it plays.</summary>
    public int TapeCapacity { get; set; } = 1 << 20;

    /// <summary>The run that ended last in this engine.</summary>
    public RecordedRun? Last { get; private set; }

    /// <summary>Raised when a recorded run ends.</summary>
    public event Action<RecordedRun>? Finished;

    public string FolderPath => Path.Combine(_engine.DataDirectory, Folder);

    private void OnSceneLoading(int index)
    {
        if (_tape != null)
            Finish();
        if (index is not (SceneIndex.Endless or SceneIndex.Battle) || DataManager.instance is not { } data)
            return;
        var random = _engine.Random;
        if (ReplayStart is { } given)
        {
            ReplayStart = null;
            given.Apply(_engine, data);
            random.Reseed(given.Seed);
            if (given.DailyDay >= 0)
                data.StartDaily(given.DailyDay, random);
            _start = given;
        }
        else
        {
            int seed = data.IsDailyRun ? DataManager.DailySeed(data.DailyDay) : random.NextSeed();
            random.Reseed(seed);
            if (data.IsDailyRun)
                data.StartDaily(data.DailyDay, random);
            _start = RunStart.Capture(_engine, index, seed, data);
        }
        _tape = new InputTape(TapeCapacity);
        _engine.Recorder = _tape;
        _engine.Ui.Recorder = _tape;
    }

    /// <summary>Ends the run being recorded now (a replay's last frame has run).</summary>
    public RecordedRun? Finish()
    {
        if (_tape == null || _start == null)
            return null;
        var data = DataManager.instance;
        var run = new RecordedRun
        {
            GameVersion = ReplayFile.CurrentGameVersion,
            Start = _start,
            Frames = _tape.ToArray(),
            FrameCount = _tape.Frames,
            Seconds = _tape.Seconds,
            Score = data?.score ?? 0,
        };
        run.EndBytes = EndState.Bytes(_engine, data);
        run.EndHash = System.Security.Cryptography.SHA256.HashData(run.EndBytes);
        if (ReferenceEquals(_engine.Recorder, _tape))
            _engine.Recorder = null;
        if (ReferenceEquals(_engine.Ui.Recorder, _tape))
            _engine.Ui.Recorder = null;
        _tape = null;
        _start = null;
        Last = run;
        if (KeepFiles && !_engine.DataFolderInUse)
            Keep(run);
        Finished?.Invoke(run);
        return run;
    }

    /// <summary>The kept best run's score, or null when none is kept or it cannot be read.</summary>
    public RecordedRun? ReadKept(string name)
    {
        string path = Path.Combine(FolderPath, name);
        try
        {
            return File.Exists(path) ? ReplayFile.Read(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayException)
        {
            _engine.Log.Warning($"replay {name} cannot be read: {e.Message}");
            return null;
        }
    }

    private void Keep(RecordedRun run)
    {
        try
        {
            Directory.CreateDirectory(FolderPath);
            byte[] bytes = ReplayFile.Write(run);
            AtomicFile.WriteAllBytes(Path.Combine(FolderPath, LastName), bytes);
            if (run.Start.Scene == SceneIndex.Endless && (ReadKept(BestName) is not { } best || run.Score > best.Score))
                AtomicFile.WriteAllBytes(Path.Combine(FolderPath, BestName), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"the run's replay could not be kept: {e.Message}");
        }
    }
}
