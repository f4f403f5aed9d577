using System.Globalization;
using Rowfall.Platform;

namespace Rowfall.State;

/// <summary>
/// The statistics file "statistics.json" beside the save, one per process: read once, written whole and atomically
/// after every run, battle and reward. A file that does not decode is set aside and counting starts afresh; one that
/// cannot be read stays in place and nothing is written over it. While signed in, "&lt;profile&gt;.statistics.json" in
/// the cloud folder is merged in and written back in the background, so computers sharing the cloud converge.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the engine's services own its writer")]
public sealed class StatisticsStore
{
    public const string FileName = "statistics.json";
    public const int MaxFileSize = 1024 * 1024;

    private readonly Engine _engine;
    private readonly string _path;
    // The file's JSON is written into a buffer kept from one write to the next.
    private readonly StatisticsWriter _writer = new();
    private bool _unreadable;

    private StatisticsStore(Engine engine)
    {
        _engine = engine;
        _path = Path.Combine(engine.DataDirectory, FileName);
        Load();
        // Once now, so the writer knows the computers and has its room before a run's end writes.
        _writer.Write(Statistics);
        AtomicFile.PrepareWrite(_path);
        engine.Services.Own(new Waiter(this));
        engine.Services.Own(_writer);
        // What other computers counted arrives at start, not only after this one's next run.
        SyncWithCloud(Statistics.ToJson());
    }

    // One read-merge-write of a cloud copy at a time in this process.
    private static readonly object s_cloudFile = new();

    /// <summary>Waits at most <paramref name="limit"/> for the merge with the cloud copy; true when none is left.</summary>
    internal bool WaitForCloud(TimeSpan limit) => _cloudWorker?.WaitIdle(limit) ?? true;

    /// <summary>A run was played since the last menu: the next menu keeps a backup.</summary>
    public bool BackupDue;

    /// <summary>A run or battle has started and not been counted yet.</summary>
    public bool RunOpen;

    /// <summary>Bricks the run or battle has shot down so far.</summary>
    public int RunBricks;

    /// <summary>Game time at the start of the run or battle.</summary>
    public double RunStartedAt;

    /// <summary>This computer's id in the statistics (made once per data folder).</summary>
    public string Device { get; private set; } = "";

    public PlayStatistics Statistics { get; private set; } = new();

    /// <summary>The store of <paramref name="engine"/>, read on first use.</summary>
    public static StatisticsStore Of(Engine engine)
    {
        var store = engine.Instances.Get<StatisticsStore>();
        if (store == null)
            engine.Instances.Set(store = new StatisticsStore(engine));
        return store;
    }

    // The record the run's end fills: the oldest one when the list is full (it leaves the list), else one made when
    // the run started, so the end makes nothing.
    private RunRecord? _nextRecord;

    /// <summary>At a run's start: room for its record in this computer's recent runs.</summary>
    public void PrepareRunEnd()
    {
        var recent = Mine.Recent;
        recent.EnsureCapacity(PlayStatistics.RecentRuns + 1);
        if (recent.Count < PlayStatistics.RecentRuns)
            _nextRecord ??= new RunRecord();
    }

    /// <summary>A record for the run that ended, to be added to this computer's recent runs.</summary>
    public RunRecord TakeRecord()
    {
        var recent = Mine.Recent;
        RunRecord record;
        if (recent.Count >= PlayStatistics.RecentRuns && recent[0] is { } oldest)
        {
            recent.RemoveAt(0);
            record = oldest;
        }
        else
        {
            record = _nextRecord ?? new RunRecord();
            _nextRecord = null;
        }
        return record;
    }

    /// <summary>This computer's entry, to count into; <see cref="Save"/> afterwards.</summary>
    public DeviceStatistics Mine => Statistics.For(Device);

    /// <summary>Writes the file (unless it could not be read, or another copy holds the folder) and, while signed in,
    /// merges with the cloud copy in the background.</summary>
    public void Save()
    {
        if (_engine.DataFolderInUse || _unreadable)
            return;
        Mine.Sequence++;
        TryWrite();
        if (WillSync)
            SyncWithCloud(_writer.Written.Span);
    }

    private void Load()
    {
        PlayStatistics? loaded = null;
        if (File.Exists(_path) || Directory.Exists(_path) || DataFile.IsSpecial(_path))
        {
            try
            {
                if (Directory.Exists(_path))
                    throw new IOException("a folder is in its place");
                try
                {
                    loaded = PlayStatistics.FromJson(DataFile.ReadBounded(_path, MaxFileSize));
                }
                catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException)
                {
                    var aside = AtomicFile.SetAside(_path, out var problem);
                    _engine.Log.Error(aside != null ? $"Statistics {_path} do not decode ({e.Message}); moved to {aside}"
                        : $"Statistics {_path} do not decode ({e.Message}) and cannot be moved aside: {problem}");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _unreadable = true;
                _engine.Log.Warning($"Cannot read statistics {_path}: {e.Message}; counting in memory only");
            }
        }
        Statistics = loaded ?? new PlayStatistics();
        Device = Statistics.Devices.Count > 0 && loaded?.Self is { Length: > 0 } self ? self : NewDevice();
        Statistics.Self = Device;
        Statistics.For(Device);
    }

    private static string NewDevice() => Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture)[..12];

    // A copy that may not write (another copy holds the folder, a replay) leaves the cloud copy alone too.
    private bool WillSync => !_engine.DataFolderInUse && !_unreadable && _engine.Services.Cloud.IsSignedIn;

    // The merge with the cloud copy runs on a thread of the store's own, handed our file through a kept slot.
    private readonly object _cloudSlot = new();
    private readonly Rowfall.Platform.ByteSink _dueOurs = new(4096), _sendingOurs = new(4096);
    private string? _duePath, _documentFrom, _statisticsPath;
    private bool _cloudDue;
    // The test hook of the flow that asked (a thread of our own does not inherit it).
    private Action<string>? _dueHook;
    // The merged entries, listed on the store's thread for the frame loop to take.
    private readonly List<KeyValuePair<string, DeviceStatistics>> _cloudMerged = new();
    private bool _cloudMergedDue;
    private KeptWorker? _cloudWorker;
    private StatisticsWriter? _cloudWriter;
    private Action? _mergeBack;

    private void SyncWithCloud(ReadOnlySpan<byte> ours)
    {
        if (!WillSync)
            return;
        var cloud = _engine.Services.Cloud;
        if (cloud.DocumentPath is not { } document)
            return;
        if (!ReferenceEquals(document, _documentFrom))
        {
            _documentFrom = document;
            _statisticsPath = Path.ChangeExtension(document, null) + ".statistics.json";
        }
        lock (_cloudSlot)
        {
            _dueOurs.Clear();
            _dueOurs.Write(ours);
            _duePath = _statisticsPath;
            _dueHook = AtomicFile.BeforeReplace.Value;
            _cloudDue = true;
        }
        if (_cloudWorker == null)
        {
            _mergeBack = MergeBack;
            _cloudWorker = new KeptWorker("Rowfall cloud statistics", MergeWithCloud,
                e => _engine.Services.Post(() => _engine.Log.Warning($"Cloud statistics: {e.Message}")));
        }
        _cloudWorker.Signal();
    }

    // On the store's thread: our file merged with the cloud copy, written there, and handed back to the frame loop.
    private void MergeWithCloud()
    {
        string path;
        lock (_cloudSlot)
        {
            if (!_cloudDue)
                return;
            _sendingOurs.Clear();
            _sendingOurs.Write(_dueOurs.Written);
            path = _duePath!;
            _cloudDue = false;
            AtomicFile.BeforeReplace.Value = _dueHook;
        }
        var merged = PlayStatistics.FromJson(_sendingOurs.Written);
        try
        {
            lock (s_cloudFile)
            {
                if (File.Exists(path) || DataFile.IsSpecial(path))
                    merged.MergeFrom(PlayStatistics.FromJson(DataFile.ReadBounded(path, MaxFileSize)));
                merged.Self = null;
                var writer = _cloudWriter ??= new StatisticsWriter();
                writer.Write(merged);
                if (!System.Runtime.InteropServices.MemoryMarshal.TryGetArray(writer.Written, out var written) || written.Offset != 0)
                    throw new InvalidOperationException("the statistics buffer is not an array");
                AtomicFile.WriteAllBytes(path, written.Array!, written.Count);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
        {
            _engine.Services.Post(() => _engine.Log.Warning($"Cloud statistics {path}: {e.Message}"));
            return;
        }
        lock (_cloudSlot)
        {
            _cloudMerged.Clear();
            _cloudMerged.AddRange(merged.Devices);
            _cloudMergedDue = true;
        }
        _engine.Services.Post(_mergeBack!);
    }

    private void MergeBack()
    {
        bool changed;
        lock (_cloudSlot)
        {
            if (!_cloudMergedDue)
                return;
            _cloudMergedDue = false;
            changed = Statistics.MergeFrom(_cloudMerged);
        }
        if (changed && !_engine.DataFolderInUse && !_unreadable)
            TryWrite();
    }

    private void TryWrite()
    {
        try
        {
            _writer.Write(Statistics);
            if (!System.Runtime.InteropServices.MemoryMarshal.TryGetArray(_writer.Written, out var written) || written.Offset != 0)
                throw new InvalidOperationException("the statistics buffer is not an array");
            AtomicFile.WriteAllBytes(_path, written.Array!, written.Count);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"Cannot write statistics {_path}: {e.Message}");
        }
    }

    /// <summary>At shut-down, waits a bounded time for the cloud copy still being written.</summary>
    private sealed class Waiter(StatisticsStore store) : IDisposable
    {
        public void Dispose()
        {
            store.WaitForCloud(TimeSpan.FromSeconds(5));
            store._cloudWorker?.Dispose();
        }
    }
}
