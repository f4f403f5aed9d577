namespace Rowfall.Platform.Cloud;

// Uploads: the device's copies go to the service's own long-lived thread through one kept slot, so a save (every run's
// end) makes no garbage on the frame loop; the thread reports back through a kept delegate.
public sealed partial class CloudSave
{
    // The folder and document named once for the setting and profile they were made from.
    private string? _folderFrom, _folderPath;
    private string? _documentFrom, _documentFolder, _documentPath;

    public string FolderPath
    {
        get
        {
            var configured = _engine.Services.Settings.GetOrEnvironment(DirectorySetting, DirectoryEnvironment) ?? "";
            if (_folderPath == null || !string.Equals(_folderFrom, configured, StringComparison.Ordinal))
            {
                _folderPath = Path.GetFullPath(string.IsNullOrWhiteSpace(configured)
                    ? Path.Combine(_engine.DataDirectory, DefaultFolder)
                    : Path.Combine(_engine.DataDirectory, configured));
                _folderFrom = configured;
            }
            return _folderPath;
        }
    }

    /// <summary>The signed-in profile's document, or null when signed out.</summary>
    public string? DocumentPath
    {
        get
        {
            var profile = Profile;
            if (profile == null)
                return null;
            var folder = FolderPath;
            if (_documentPath != null && ReferenceEquals(_documentFolder, folder) &&
                string.Equals(_documentFrom, profile, StringComparison.Ordinal))
                return _documentPath;
            var path = Path.GetFullPath(Path.Combine(folder, profile + ".json"));
            // The profile is sanitised already; this keeps any future caller from leaving the folder.
            if (!string.Equals(Path.GetDirectoryName(path), Path.TrimEndingDirectorySeparator(folder), StringComparison.Ordinal))
                throw new InvalidOperationException($"cloud profile {profile} leaves the cloud folder");
            (_documentFrom, _documentFolder, _documentPath) = (profile, folder, path);
            return path;
        }
    }

    // The slot: the copies to upload (filled on the frame loop), the copies being uploaded (the thread's), and what
    // came back. Guarded by _slot.
    private readonly object _slot = new();
    private readonly List<CloudValue> _dueCopies = new(), _sendingCopies = new();
    private string? _duePath, _dueProfile;
    // The test hook of the flow that asked (a thread of our own does not inherit it).
    private Action<string>? _dueHook;
    private int _dueSaves, _doneSaves;
    private readonly List<string> _problems = new(), _doneProblems = new();
    private List<CloudValue>? _doneValues;
    private KeptWorker? _saver;
    private CloudDocumentWriter? _saverJson;
    private Action? _reportSaves;

    /// <summary>Uploads the device's copies; returns at once. Values the cloud keeps by their kind come back to the device.</summary>
    public void Save()
    {
        var path = TargetOrNull("save");
        if (path == null)
            return;
        var profile = Profile!;
        lock (_slot)
        {
            if (_dueSaves > 0 && !string.Equals(_duePath, path, StringComparison.Ordinal))
            {
                // Another profile's upload still waits: this one goes apart (signing in and out, seldom).
                Run(SaveWork(path, profile, Snapshot()), Apply);
                return;
            }
            PrepareCopies();
            for (int i = 0; i < _values.Count; i++)
                _values[i].CopyInto(_dueCopies[i]);
            _duePath = path;
            _dueProfile = profile;
            _dueHook = AtomicFile.BeforeReplace.Value;
            _dueSaves++;
        }
        _busy++;
        PrepareSaves();
        _saver!.Signal();
    }

    /// <summary>Makes what an upload needs for the values declared so far (at a load, so that a run's end makes nothing).</summary>
    public void PrepareUploads()
    {
        lock (_slot)
            PrepareCopies();
        PrepareSaves();
    }

    private void PrepareCopies()
    {
        if (_dueCopies.Count == _values.Count)
            return;
        _dueCopies.Clear();
        _sendingCopies.Clear();
        foreach (var v in _values)
        {
            _dueCopies.Add(v.Blank());
            _sendingCopies.Add(v.Blank());
        }
    }

    // The thread and the report are made once, when the service starts (at the menu's load), not at a run's end.
    private void PrepareSaves()
    {
        _reportSaves ??= ReportSaves;
        _saver ??= new KeptWorker("Rowfall cloud saves", Upload,
            e => _engine.Services.Post(() => _engine.Log.Error($"Cloud save service failed: {e.Message}")));
    }

    // On the service's thread: the due copies, merged into the document and written; then reported on the frame loop.
    private void Upload()
    {
        string path, profile;
        int saves;
        lock (_slot)
        {
            if (_dueSaves == 0)
                return;
            for (int i = 0; i < _dueCopies.Count; i++)
                _dueCopies[i].CopyInto(_sendingCopies[i]);
            (path, profile, saves) = (_duePath!, _dueProfile!, _dueSaves);
            _dueSaves = 0;
            AtomicFile.BeforeReplace.Value = _dueHook;
        }
        var problems = _problems;
        List<CloudValue>? values;
        try
        {
            lock (_io)
                values = SaveOnce(path, profile, _sendingCopies, problems, _saverJson ??= new CloudDocumentWriter());
        }
        catch (Exception e)
        {
            problems.Add($"Cloud save service failed: {e.Message}");
            values = null;
        }
        lock (_slot)
        {
            _doneSaves += saves;
            if (values != null)
                _doneValues = values;
            _doneProblems.AddRange(problems);
        }
        problems.Clear();
        _engine.Services.Post(_reportSaves!);
    }

    private void ReportSaves()
    {
        List<CloudValue>? values;
        int saves;
        lock (_slot)
        {
            (values, saves) = (_doneValues, _doneSaves);
            _doneValues = null;
            _doneSaves = 0;
            foreach (var p in _doneProblems)
                _engine.Log.Error(p);
            _doneProblems.Clear();
        }
        _busy -= saves;
        if (values != null)
            Apply(values);
    }
}
