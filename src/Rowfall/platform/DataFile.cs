using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Rowfall.Platform;

/// <summary>
/// Reads and writes of the small files the game keeps, safe against what a data folder may hold instead: a pipe, a
/// device or a socket in place of a file counts as unreadable (never opened, so it cannot block, and never written
/// over), and no operation waits longer than <see cref="Limit"/> (a hung network or FUSE mount): it fails as
/// unreadable or unwritable, and the same file fails at once until the hung operation has ended.
/// </summary>
public static partial class DataFile
{
    /// <summary>Longest wait for one file operation (a loaded machine takes a while; a hung mount takes forever).</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>Temporary files of writes older than this are left from a write cut off, whoever made them.</summary>
    public static readonly TimeSpan StaleAge = TimeSpan.FromHours(1);

    private static readonly ConcurrentDictionary<string, Task> s_hung = new(StringComparer.Ordinal);

    /// <summary>True when <paramref name="path"/> exists as something other than a file or a folder.</summary>
    public static bool IsSpecial(string path) => NativeFiles.IsSpecial(path);

    /// <summary>An <see cref="IOException"/> when <paramref name="path"/> is not a regular file (nothing when missing).</summary>
    public static void RequireRegular(string path)
    {
        if (IsSpecial(path))
            throw new IOException($"{path} is not a regular file");
    }

    /// <summary><see cref="RequireRegular(string)"/> with a status buffer the caller keeps (<see cref="NativeFiles.StatusBytes"/>).</summary>
    internal static void RequireRegular(string path, byte[] status)
    {
        if (NativeFiles.IsSpecial(path, status))
            throw new IOException($"{path} is not a regular file");
    }

    /// <summary>An <see cref="IOException"/> while an earlier operation on <paramref name="path"/> has not ended.</summary>
    internal static void ThrowIfHung(string path)
    {
        if (s_hung.TryGetValue(path, out var hung) && !hung.IsCompleted)
            throw new IOException($"{path} does not answer (an earlier operation on it has not ended)");
    }

    /// <summary>Every operation on <paramref name="path"/> fails at once until <paramref name="operation"/> has ended.</summary>
    internal static void MarkHung(string path, Task operation)
    {
        s_hung[path] = operation;
        _ = operation.ContinueWith(t => s_hung.TryRemove(new KeyValuePair<string, Task>(path, t)), TaskScheduler.Default);
    }

    internal static IOException DidNotAnswer(string path, TimeSpan wait) =>
        new($"{path} did not answer within {wait.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");

    /// <summary>
    /// The whole file; <see cref="InvalidDataException"/> when it is larger than <paramref name="maxBytes"/> (not one
    /// of ours). Missing files throw <see cref="FileNotFoundException"/>; a file that is not a regular file, or does
    /// not answer in time, an <see cref="IOException"/>.
    /// </summary>
    public static byte[] ReadBounded(string path, int maxBytes) => Bounded(path, () =>
    {
        RequireRegular(path);
        // Unbuffered: the whole file is read at once into its own array, so a buffer of the stream's would be garbage.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        if (file.Length > maxBytes)
            throw new InvalidDataException($"file of {file.Length} bytes exceeds {maxBytes} bytes");
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    });

    /// <summary>
    /// Runs a file operation on <paramref name="path"/> and waits for it at most <see cref="Limit"/>; its exceptions
    /// come through as they are. One that does not end in time is left running and gives an <see cref="IOException"/>;
    /// every later operation on the same path fails at once until it has ended.
    /// </summary>
    public static T Bounded<T>(string path, Func<T> operation, TimeSpan? limit = null)
    {
        ThrowIfHung(path);
        // A thread of its own: waiting here on a pool thread for work queued behind it starves a busy pool, and a pool
        // short of threads must not look like a folder that hangs.
        var task = Task.Factory.StartNew(operation, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var wait = limit ?? Limit;
        bool ended;
        try
        {
            ended = task.Wait(wait);
        }
        catch (AggregateException)
        {
            ended = true;
        }
        if (!ended)
        {
            MarkHung(path, task);
            throw DidNotAnswer(path, wait);
        }
        return task.GetAwaiter().GetResult();
    }

    public static void Bounded(string path, Action operation, TimeSpan? limit = null) => Bounded(path, () =>
    {
        operation();
        return true;
    }, limit);

    // ".<name>.<process id>.<thread>.tmp", and ".<name>.<process id>.tmp" of earlier versions.
    [GeneratedRegex(@"^\..+\.(?<pid>[0-9]+)\.[0-9]+\.tmp$|^\..+\.(?<pid>[0-9]+)\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();

    /// <summary>
    /// Removes temporary files of writes cut off (a kill, a power cut) from <paramref name="folder"/>: those of a
    /// process that no longer runs (<paramref name="byProcess"/>: the folder is only this machine's), and any older
    /// than <see cref="StaleAge"/>. Returns how many were removed; nothing here ever throws.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder, bool byProcess)
    {
        int removed = 0;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                var match = TemporaryName().Match(Path.GetFileName(path));
                if (!match.Success || !int.TryParse(match.Groups["pid"].Value, CultureInfo.InvariantCulture, out int pid))
                    continue;
                if (pid == Environment.ProcessId && !IsOld(path))
                    continue;
                if (!IsOld(path) && !(byProcess && !IsRunning(pid)))
                    continue;
                try
                {
                    if (!IsSpecial(path))
                    {
                        File.Delete(path);
                        removed++;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
        return removed;
    }

    private static bool IsOld(string path) => DateTime.UtcNow - File.GetLastWriteTimeUtc(path) > StaleAge;

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
