using System.Runtime.ExceptionServices;

namespace Rowfall.Platform;

/// <summary>
/// The thread that does one caller thread's atomic writes: long-lived, handed each write through one reused slot, so a
/// write makes no garbage on the caller's side (the caller's buffer and its cached path strings go in as they are) and
/// only the file handle on this side. The caller waits for the write as before, at most <see cref="DataFile.Limit"/>:
/// a write that does not end in time leaves this thread to finish it (its file fails at once until then) and the
/// caller gets a new writer for its next write.
/// </summary>
internal sealed class FileWriter
{
    [ThreadStatic]
    private static FileWriter? t_kept;

    private readonly Thread _owner;
    private readonly int _ownerId;
    private readonly object _gate = new();
    private readonly byte[] _status = new byte[NativeFiles.StatusBytes];
    // The temporary file and the folder of each target, named once (on the owner's thread, as the names require).
    private readonly Dictionary<string, (string Temp, string Folder)> _names = new(StringComparer.Ordinal);
    private const int MaxNames = 64;

    // The slot: one write at a time, filled by the owner, emptied by this thread.
    private string _path = "", _temp = "", _folder = "";
    private byte[] _bytes = [];
    private int _length;
    private Action<string>? _hook;
    private bool _pending;
    private bool _done;
    private Exception? _error;
    // Set when the owner stopped waiting: this thread ends after the write and tells the file's waiters.
    private TaskCompletionSource? _abandoned;

    private FileWriter()
    {
        _owner = Thread.CurrentThread;
        _ownerId = Environment.CurrentManagedThreadId;
        var thread = new Thread(Serve) { IsBackground = true, Name = "Rowfall file writer" };
        thread.Start();
    }

    /// <summary>The calling thread's writer, made on its first write (the frame loop's at the first menu); it ends
    /// with its thread.</summary>
    public static FileWriter ForThisThread() => t_kept ??= new FileWriter();

    /// <summary>The name of <paramref name="path"/>'s temporary file on the owner's thread (<see cref="AtomicFile.TemporaryPath"/>).</summary>
    public string TemporaryOf(string path) => NamesOf(path).Temp;

    private (string Temp, string Folder) NamesOf(string path)
    {
        if (!_names.TryGetValue(path, out var names))
        {
            // Dated names (backups) come and go: the kept names stay few.
            if (_names.Count >= MaxNames)
                _names.Clear();
            var temp = AtomicFile.TemporaryPath(path);
            _names[path] = names = (temp, Path.GetDirectoryName(temp)!);
        }
        return names;
    }

    /// <summary>Writes the first <paramref name="length"/> bytes of <paramref name="bytes"/> over <paramref name="path"/>
    /// on this writer's thread and waits for it; throws what the write threw, or an <see cref="IOException"/> when it
    /// did not end within <paramref name="limit"/>.</summary>
    public void Write(string path, byte[] bytes, int length, TimeSpan limit)
    {
        if (Environment.CurrentManagedThreadId != _ownerId)
            throw new InvalidOperationException("a file writer serves the thread that made it");
        DataFile.ThrowIfHung(path);
        var (temp, folder) = NamesOf(path);
        long deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        Exception? error;
        lock (_gate)
        {
            _path = path;
            _temp = temp;
            _folder = folder;
            _bytes = bytes;
            _length = length;
            _hook = AtomicFile.BeforeReplace.Value;
            _done = false;
            _error = null;
            _pending = true;
            Monitor.PulseAll(_gate);
            while (!_done)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue)) && !_done && Environment.TickCount64 >= deadline)
                    break;
            }
            if (!_done)
            {
                // This thread stays with the write; the owner's next write goes through a new one.
                var abandoned = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _abandoned = abandoned;
                if (ReferenceEquals(t_kept, this))
                    t_kept = null;
                DataFile.MarkHung(path, abandoned.Task);
                throw DataFile.DidNotAnswer(path, limit);
            }
            error = _error;
            _error = null;
            _bytes = [];
            _hook = null;
        }
        if (error != null)
            ExceptionDispatchInfo.Throw(error);
    }

    private void WriteSlot()
    {
        try
        {
            AtomicFile.WriteTemporary(_path, _temp, _folder, _bytes.AsSpan(0, _length), _status);
            _hook?.Invoke(_temp);
            // A write given up while it wrote may have read a buffer its owner has reused since: it never lands.
            // One still waited for when it was written holds what the owner meant.
            if (Volatile.Read(ref _abandoned) != null)
                throw new IOException($"{_path}: the write ended after it was given up");
            File.Move(_temp, _path, overwrite: true);
        }
        catch
        {
            AtomicFile.TryDelete(_temp);
            throw;
        }
    }

    private void Serve()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_pending)
                {
                    // A writer whose owner has ended ends too.
                    if (!Monitor.Wait(_gate, 1000) && !_pending && !_owner.IsAlive)
                        return;
                }
                _pending = false;
            }
            Exception? error = null;
            try
            {
                WriteSlot();
            }
            catch (Exception e)
            {
                error = e;
            }
            lock (_gate)
            {
                _error = error;
                _done = true;
                Monitor.PulseAll(_gate);
                if (_abandoned != null)
                {
                    _abandoned.TrySetResult();
                    return;
                }
            }
        }
    }
}
