using System.Runtime.InteropServices;

namespace Rowfall.StartupBench;

/// <summary>Drops a folder's files from the system's file cache (Linux <c>posix_fadvise</c>, DONTNEED), so the next
/// start reads them from the disk as after a reboot. Only those files: the system's own libraries (GL, X, libc)
/// stay cached, and nothing else running on the machine is touched.</summary>
internal static partial class PageCache
{
    private const int DontNeed = 4;

    [LibraryImport("libc", EntryPoint = "posix_fadvise", SetLastError = true)]
    private static partial int Advise(int fd, long offset, long length, int advice);

    /// <summary>Evicts every file under <paramref name="folder"/>; returns how many were evicted.</summary>
    public static int Evict(string folder)
    {
        if (!OperatingSystem.IsLinux())
            throw new PlatformNotSupportedException("evicting files from the cache needs Linux");
        int count = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (Advise((int)file.DangerousGetHandle(), 0, 0, DontNeed) != 0)
                throw new IOException($"posix_fadvise failed on {path} ({Marshal.GetLastPInvokeError()})");
            count++;
        }
        return count;
    }
}
