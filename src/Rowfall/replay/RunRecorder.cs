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

    // The run that ended last, in kept buffers: Last is made from them only when asked for.
    private InputTape? _endedTape;
    private RunStart? _endedStart;
    private long _endedScore;
    private RecordedRun? _last;
    // A tape free for the next run (the one before the last run's).
    private InputTape? _spare;
    private readonly ByteSink _end = new(64 * 1024);
    private readonly byte[] _endHash = new byte[32];
    private readonly ReplayWriter _writer = new();
    private string? _lastPath, _bestPath;
    // The kept best run's score, read once (null: none, or it cannot be read).
    private long? _bestScore;
    private bool _bestRead;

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

    /// <summary>The run that ended last in this engine (made when first asked for after it ended).</summary>
    public RecordedRun? Last => _last ??= MakeLast();

    /// <summary>Where the run that ended last started (null before any ended).</summary>
    public RunStart? LastStart => _endedStart;

    /// <summary>Raised when a recorded run ends; <see cref="Last"/> is that run.</summary>
    public event Action<RunRecorder>? Finished;

    public string FolderPath => Path.Combine(_engine.DataDirectory, Folder);

    private void OnSceneLoading(int index)
    {
        if (_tape != null)
            End();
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
        _tape = _spare is { } spare && spare.Capacity >= TapeCapacity ? spare : new InputTape(TapeCapacity);
        _spare = null;
        _tape.Reset();
        _engine.Recorder = _tape;
        _engine.Ui.Recorder = _tape;
        PrepareEnd(index);
    }

    // What the run's end needs is made now, at the scene's load: the files' names, the best score, room to encode.
    private void PrepareEnd(int scene)
    {
        if (!KeepFiles || _engine.DataFolderInUse)
            return;
        _lastPath ??= Path.Combine(FolderPath, LastName);
        _bestPath ??= Path.Combine(FolderPath, BestName);
        AtomicFile.PrepareWrite(_lastPath);
        AtomicFile.PrepareWrite(_bestPath);
        if (scene == SceneIndex.Endless && !_bestRead)
        {
            _bestRead = true;
            _bestScore = ReadKept(BestName)?.Score;
        }
        _writer.Reserve(_tape!.Capacity);
        _end.Ensure(256 * 1024);
    }

    /// <summary>Ends the run being recorded now (a replay's last frame has run).</summary>
    public RecordedRun? Finish() => End() ? Last : null;

    // Ends the run without making anything: the end state and the file go through kept buffers.
    private bool End()
    {
        if (_tape == null || _start == null)
            return false;
        var data = DataManager.instance;
        EndState.Write(_end, _engine, data);
        System.Security.Cryptography.SHA256.HashData(_end.Written, _endHash);
        if (ReferenceEquals(_engine.Recorder, _tape))
            _engine.Recorder = null;
        if (ReferenceEquals(_engine.Ui.Recorder, _tape))
            _engine.Ui.Recorder = null;
        _spare = _endedTape;
        _endedTape = _tape;
        _endedStart = _start;
        _endedScore = data?.score ?? 0;
        _last = null;
        _tape = null;
        _start = null;
        if (KeepFiles && !_engine.DataFolderInUse)
            Keep();
        Finished?.Invoke(this);
        return true;
    }

    private RecordedRun? MakeLast()
    {
        if (_endedTape == null || _endedStart == null)
            return null;
        return new RecordedRun
        {
            GameVersion = ReplayFile.CurrentGameVersion,
            Start = _endedStart,
            Frames = _endedTape.ToArray(),
            FrameCount = _endedTape.Frames,
            Seconds = _endedTape.Seconds,
            Score = _endedScore,
            EndHash = (byte[])_endHash.Clone(),
            EndBytes = _end.Written.ToArray(),
        };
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

    private void Keep()
    {
        var tape = _endedTape!;
        _lastPath ??= Path.Combine(FolderPath, LastName);
        _bestPath ??= Path.Combine(FolderPath, BestName);
        try
        {
            _writer.Encode(ReplayFile.CurrentGameVersion, _endedStart!, tape.Packed, tape.Frames, tape.Seconds, _endedScore, _endHash);
            AtomicFile.WriteAllBytes(_lastPath, _writer.Buffer, _writer.Length);
            if (_endedStart!.Scene == SceneIndex.Endless)
            {
                if (!_bestRead)
                {
                    _bestRead = true;
                    _bestScore = ReadKept(BestName)?.Score;
                }
                if (_bestScore is not { } best || _endedScore > best)
                {
                    AtomicFile.WriteAllBytes(_bestPath, _writer.Buffer, _writer.Length);
                    _bestScore = _endedScore;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"the run's replay could not be kept: {e.Message}");
        }
    }
}
