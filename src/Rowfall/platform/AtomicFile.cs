using System.Globalization;
using System.Text;

namespace Rowfall.Platform;

/// <summary>
/// File safety for every file the game keeps: writes that a crash or a full disk leave either old or new, never a
/// mix, and unreadable files set aside under a dated name so that nothing written later destroys them.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Test hook: runs with the temporary file's path after it is written and before it replaces the target. Set per
    /// async flow, so tests running side by side do not see each other's hook; background work started from a test
    /// inherits it.
    /// </summary>
    internal static readonly AsyncLocal<Action<string>?> BeforeReplace = new();

    /// <summary>
    /// The temporary file a write of <paramref name="path"/> on this thread goes through, next to it:
    /// ".&lt;name&gt;.&lt;process id&gt;.&lt;thread&gt;.tmp". A thread writes one file at a time, so writers side by side
    /// (the cloud's background work, two games in one process) never share one.
    /// </summary>
    public static string TemporaryPath(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? ".";
        var c = CultureInfo.InvariantCulture;
        return Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId.ToString(c) + "." +
            Environment.CurrentManagedThreadId.ToString(c) + ".tmp");
    }

    /// <summary>
    /// Writes next to the target, flushes to disk, then renames over it. Throws on failure, leaving the old file: also
    /// when the target is not a regular file (a pipe or a device is never replaced) and when the folder does not
    /// answer in time (<see cref="DataFile.Limit"/>).
    /// </summary>
    public static void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, bytes, bytes.Length);

    /// <summary>
    /// <see cref="WriteAllBytes(string, byte[])"/> of the first <paramref name="length"/> bytes of a buffer the caller
    /// keeps. The write goes through the calling thread's kept writer and makes no garbage here: a caller that keeps
    /// its path strings and buffer writes without allocating.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] buffer, int length)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)length, (uint)buffer.Length, nameof(length));
        FileWriter.ForThisThread().Write(path, buffer, length, DataFile.Limit);
    }

    /// <summary>Names the temporary file of a write of <paramref name="path"/> that this thread will make (at a load, so
    /// that the write, at a run's end, makes nothing).</summary>
    public static void PrepareWrite(string path) => FileWriter.ForThisThread().TemporaryOf(path);

    /// <summary>The bytes into <paramref name="temp"/> (in <paramref name="folder"/>, made when missing), flushed to
    /// disk; an <see cref="IOException"/> first when <paramref name="path"/> is not a regular file.</summary>
    internal static void WriteTemporary(string path, string temp, string folder, ReadOnlySpan<byte> bytes, byte[] status)
    {
        DataFile.RequireRegular(path, status);
        if (!Directory.Exists(folder))
            Directory.CreateDirectory(folder);
        using var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, bytes, 0);
        RandomAccess.FlushToDisk(handle);
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes.ToArray());

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Moves a file whose content cannot be used to "<paramref name="path"/>.corrupt-&lt;UTC time&gt;" (a number is
    /// added when that name is taken). Returns the new path, or null with the reason in <paramref name="problem"/>
    /// when the file cannot be moved.
    /// </summary>
    public static string? SetAside(string path, out string? problem)
    {
        problem = null;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    internal static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
