using System.Globalization;
using Rowfall.Platform.Merge;

namespace Rowfall.Platform.Cloud;

/// <summary>
/// Sign-in and cloud-save service. The game declares typed named values and reads and writes the device's copy; save
/// and load return at once, do their file work in the background and report back on the frame loop, where the
/// device's and the cloud's copies are merged by each value's persistence kind.
/// The cloud is a folder (setting "cloud.dir", env ROWFALL_CLOUD_DIR; default "cloud" in the data directory) with one
/// JSON document per profile; a synced folder carries progress between machines. Signed in while a profile is set
/// (setting "cloud.profile", default the OS user name; an empty value means signed out).
/// </summary>
public sealed partial class CloudSave : IDisposable
{
    public const string DirectorySetting = "cloud.dir";
    public const string DirectoryEnvironment = "ROWFALL_CLOUD_DIR";
    public const string ProfileSetting = "cloud.profile";
    public const string DefaultFolder = "cloud";

    private readonly Engine _engine;
    private readonly List<CloudValue> _values = new();
    private readonly Dictionary<string, CloudValue> _byKey = new(StringComparer.Ordinal);
    // Saves and loads of one service touch the same file; they run one after another.
    private readonly object _io = new();
    private int _busy;
    private bool _profileRead;
    private string? _profile;
    // The remembered profile while this process was started signed out (automatic sign-in off).
    private string? _heldProfile;

    /// <summary>Longest wait at shut-down for uploads still running, so that quitting does not lose the last one.</summary>
    public static readonly TimeSpan ShutDownWait = TimeSpan.FromSeconds(5);

    private readonly List<Task> _running = new();

    internal CloudSave(Engine engine)
    {
        _engine = engine;
        engine.Services.Own(this);
    }

    /// <summary>Waits (a bounded time) for the file work still running; nothing reports back afterwards.</summary>
    public void Dispose()
    {
        var started = Environment.TickCount64;
        Task[] running;
        lock (_running)
            running = _running.ToArray();
        try
        {
            Task.WaitAll(running, ShutDownWait);
        }
        catch (AggregateException)
        {
        }
        if (_saver is { } saver)
        {
            saver.WaitIdle(ShutDownWait - TimeSpan.FromMilliseconds(Math.Min(Environment.TickCount64 - started, ShutDownWait.TotalMilliseconds)));
            saver.Dispose();
        }
    }

    /// <summary>Raised once, on the frame loop, after <see cref="Start"/> has fetched the cloud copy (or found it cannot).</summary>
    public event Action? Initialized;

    public bool IsStarted { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>A save or load is still running in the background.</summary>
    public bool IsBusy => _busy > 0;

    public IReadOnlyList<CloudValue> Values => _values;

    /// <summary>The signed-in profile (a safe file name), or null when signed out.</summary>
    public string? Profile
    {
        get
        {
            if (!_profileRead)
            {
                _profileRead = true;
                var configured = _engine.Services.Settings.Get(ProfileSetting);
                _profile = configured == null ? CloudProfile.Sanitize(Environment.UserName) ?? CloudProfile.Fallback
                    : CloudProfile.Sanitize(configured);
            }
            return _profile;
        }
    }

    public bool IsSignedIn => Profile != null;

    // ---- service ----

    /// <summary>Starts the service once: fetches the signed-in profile's cloud copy, then raises <see cref="Initialized"/>.</summary>
    public void Start()
    {
        if (IsStarted)
            return;
        IsStarted = true;
        PrepareSaves();
        var path = TargetOrNull("start");
        if (path == null)
        {
            _engine.Services.Post(RaiseInitialized);
            return;
        }
        _engine.Log.Info($"Cloud save: profile {Profile} in {FolderPath}");
        var declared = Snapshot();
        var folder = Path.GetDirectoryName(path)!;
        var load = LoadWork(path, declared);
        // A synced folder is shared with other machines: only temporary files old enough to be left over go.
        Run(problems =>
        {
            DataFile.RemoveStaleTemporaries(folder, byProcess: false);
            return load(problems);
        }, values =>
        {
            Apply(values);
            RaiseInitialized();
        });
    }

    /// <summary>Starts fetching the cloud's copies into the device's; returns at once.</summary>
    public void Load()
    {
        var path = TargetOrNull("load");
        if (path == null)
            return;
        var declared = Snapshot();
        Run(LoadWork(path, declared), Apply);
    }

    /// <summary>
    /// Before <see cref="Start"/>: this process starts signed out, without forgetting the remembered profile, to which
    /// a later <see cref="SignIn"/> without a name goes back. The settings file is left as it is.
    /// </summary>
    public void HoldSignIn()
    {
        if (IsStarted || Profile == null)
            return;
        _heldProfile = _profile;
        _profile = null;
        _engine.Log.Info($"Cloud save: automatic sign-in is off; {_heldProfile} signs in with Sign in");
    }

    /// <summary>Signs in with a profile (default the profile held at start, else the OS user name) and fetches its
    /// cloud copy.</summary>
    public void SignIn(string? profile = null)
    {
        var name = CloudProfile.Sanitize(profile ?? _heldProfile ?? Environment.UserName) ?? CloudProfile.Fallback;
        _heldProfile = null;
        _engine.Services.Settings.Set(ProfileSetting, name);
        if (name != Profile)
            ResetDeviceCopies();
        _profile = name;
        _engine.Log.Info($"Cloud save: signed in as {name}");
        Load();
    }

    /// <summary>Signs out; the device's copies go back to their defaults so no profile's values reach another's cloud.</summary>
    public void SignOut()
    {
        _engine.Services.Settings.Set(ProfileSetting, "");
        _profileRead = true;
        _profile = null;
        _heldProfile = null;
        ResetDeviceCopies();
        _engine.Log.Info("Cloud save: signed out");
    }

    private void ResetDeviceCopies()
    {
        foreach (var v in _values)
            v.Reset();
    }

    private string? TargetOrNull(string operation)
    {
        if (IsSignedIn)
        {
            try
            {
                return DocumentPath;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or InvalidOperationException)
            {
                _engine.Log.Error($"Cloud {operation}: bad cloud folder: {e.Message}");
                return null;
            }
        }
        _engine.Log.Warning($"Cloud {operation} skipped: not signed in");
        return null;
    }

    private List<CloudValue> Snapshot()
    {
        var copies = new List<CloudValue>(_values.Count);
        foreach (var v in _values)
            copies.Add(v.Copy());
        return copies;
    }

    private void Run(Func<List<string>, List<CloudValue>?> work, Action<List<CloudValue>> done)
    {
        _busy++;
        Task? task = null;
        task = Task.Run(() =>
        {
            var problems = new List<string>();
            List<CloudValue>? values;
            try
            {
                lock (_io)
                    values = work(problems);
            }
            catch (Exception e)
            {
                problems.Add($"Cloud save service failed: {e.Message}");
                values = null;
            }
            _engine.Services.Post(() =>
            {
                _busy--;
                foreach (var p in problems)
                    _engine.Log.Error(p);
                done(values ?? []);
            });
            lock (_running)
                _running.Remove(task!);
        });
        lock (_running)
        {
            _running.RemoveAll(t => t.IsCompleted);
            if (!task.IsCompleted)
                _running.Add(task);
        }
    }

    // The cloud's copies meet the device's by each value's rule: nothing the device holds gives way.
    private void Apply(List<CloudValue> copies)
    {
        foreach (var c in copies)
        {
            if (_byKey.TryGetValue(c.Key, out var v) && v.Type == c.Type)
                v.MergeFrom(c);
        }
    }

    private void RaiseInitialized()
    {
        IsInitialized = true;
        var handlers = Initialized;
        if (handlers == null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { _engine.Log.Error($"cloud initialisation handler failed: {e}"); }
        }
    }

    // ---- background work (no engine access) ----

    private static Func<List<string>, List<CloudValue>?> LoadWork(string path, List<CloudValue> declared) => problems =>
    {
        var doc = ReadOrSetAside(path, problems, out _);
        var copies = new List<CloudValue>();
        if (doc == null)
            return copies;
        foreach (var d in declared)
        {
            var c = doc.Find(d, out var problem);
            if (problem != null)
                problems.Add($"Cloud document {path}: {problem}");
            if (c != null)
                copies.Add(c);
        }
        return copies;
    };

    /// <summary>Attempts at writing a document that another writer replaced meanwhile before the next save tries again.</summary>
    public const int WriteAttempts = 5;

    private static Func<List<string>, List<CloudValue>?> SaveWork(string path, string profile, List<CloudValue> device) =>
        problems => SaveOnce(path, profile, device, problems, null);

    // Read, merge (the document holding), write; then read back: when another writer replaced the document between
    // our read and our write, what it wrote lacks ours, so merge and write again. The next save heals what is left.
    private static List<CloudValue>? SaveOnce(string path, string profile, List<CloudValue> device, List<string> problems,
        CloudDocumentWriter? kept)
    {
        List<CloudValue>? merged = null;
        ReadOnlyMemory<byte> written = default;
        for (int attempt = 0; attempt < WriteAttempts; attempt++)
        {
            var doc = ReadOrSetAside(path, problems, out bool unreachable, written, out bool ours);
            if (unreachable || ours)
                return merged;
            if (merged != null && doc != null && Holds(doc, merged))
                return merged;
            merged = new List<CloudValue>(device.Count);
            foreach (var v in device)
            {
                var held = doc?.Find(v, out _) ?? v.Blank();
                held.MergeFrom(v);
                merged.Add(held);
            }
            try
            {
                if (kept != null)
                {
                    kept.Encode(profile, merged, doc, null, 0, null);
                    var (buffer, length) = kept.Kept;
                    AtomicFile.WriteAllBytes(path, buffer, length);
                    written = new ReadOnlyMemory<byte>(buffer, 0, length);
                }
                else
                {
                    var bytes = CloudDocument.Encode(profile, merged, doc);
                    AtomicFile.WriteAllBytes(path, bytes);
                    written = bytes;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                problems.Add($"Cannot write cloud document {path}: {e.Message}");
                return merged;
            }
        }
        return merged;
    }

    private static bool Holds(CloudDocument doc, List<CloudValue> values)
    {
        foreach (var v in values)
        {
            var c = doc.Find(v, out _);
            if (c == null || !c.Covers(v))
                return false;
        }
        return true;
    }

    /// <summary>
    /// The document, or null when there is none or it cannot be used. An undecodable one is moved aside (kept, never
    /// overwritten); one that cannot be read or moved sets <paramref name="unreachable"/>, so a save does not replace it.
    /// </summary>
    private static CloudDocument? ReadOrSetAside(string path, List<string> problems, out bool unreachable) =>
        ReadOrSetAside(path, problems, out unreachable, default, out _);

    // As above; a document that is byte for byte what this save wrote (<paramref name="written"/>) is not parsed again:
    // it holds what was written (<paramref name="ours"/>).
    private static CloudDocument? ReadOrSetAside(string path, List<string> problems, out bool unreachable,
        ReadOnlyMemory<byte> written, out bool ours)
    {
        unreachable = false;
        ours = false;
        try
        {
            var bytes = CloudDocument.ReadBytes(path);
            if (bytes == null)
                return null;
            if (!written.IsEmpty && written.Span.SequenceEqual(bytes))
            {
                ours = true;
                return null;
            }
            return CloudDocument.Parse(bytes);
        }
        catch (InvalidDataException e)
        {
            problems.Add($"Cannot read cloud document {path}: {e.Message}");
            unreachable = !MoveAside(path, problems);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"Cannot read cloud document {path}: {e.Message}");
            unreachable = true;
            return null;
        }
    }

    private static bool MoveAside(string path, List<string> problems)
    {
        var target = AtomicFile.SetAside(path, out var problem);
        problems.Add(target != null ? $"Moved unreadable cloud document to {target}"
            : $"Cannot move unreadable cloud document {path} aside: {problem}");
        return target != null;
    }
}
