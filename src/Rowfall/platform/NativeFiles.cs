using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Rowfall.Platform;

/// <summary>
/// The few file calls the runtime does not offer: a file's kind (regular file, pipe, device…) on Linux and macOS,
/// and opening a file for appending, where every write lands at the end whoever else appends.
/// </summary>
internal static class NativeFiles
{
    // The runtime's own native layer (shipped with every .NET on Linux and macOS): its stat result starts with two
    // 32-bit fields, flags and mode, and its mode carries the kind in the portable S_IFMT bits.
    private const string RuntimeNative = "libSystem.Native";
    private const int KindMask = 0xF000;
    private const int RegularKind = 0x8000;
    private const int DirectoryKind = 0x4000;

    [DllImport(RuntimeNative, EntryPoint = "SystemNative_Stat")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nint Write(int fd, byte[] buffer, nint count);

    /// <summary>True when <paramref name="path"/> exists and is neither a regular file nor a folder (a pipe, a device,
    /// a socket). Always false on Windows, where a path in a data folder can only be a file or a folder.</summary>
    public static bool IsSpecial(string path) => IsSpecial(path, new byte[StatusBytes]);

    /// <summary>Generous room for the runtime's stat record (about 130 bytes).</summary>
    public const int StatusBytes = 512;

    /// <summary><see cref="IsSpecial(string)"/> with a status buffer of <see cref="StatusBytes"/> that the caller keeps.</summary>
    public static bool IsSpecial(string path, byte[] status)
    {
        if (OperatingSystem.IsWindows())
            return false;
        try
        {
            if (Stat(path, status) != 0)
                return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        int kind = BitConverter.ToInt32(status, 4) & KindMask;
        return kind != RegularKind && kind != DirectoryKind;
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending (created when missing): on Linux and macOS with the system's
    /// append mode, so lines of two programs appending never overwrite each other. Null when this system has no
    /// such call (Windows), where the caller goes to the end before every write.
    /// </summary>
    public static SafeFileHandle? OpenAppend(string path)
    {
        int flags;
        if (OperatingSystem.IsLinux())
            flags = 0x1 | 0x40 | 0x400 | 0x800 | 0x80000; // O_WRONLY | O_CREAT | O_APPEND | O_NONBLOCK | O_CLOEXEC
        else if (OperatingSystem.IsMacOS())
            flags = 0x1 | 0x200 | 0x8 | 0x4 | 0x1000000;
        else
            return null;
        int fd = Open(path, flags, Convert.ToInt32("644", 8));
        if (fd < 0)
            throw new IOException($"cannot open {path} for appending (error {Marshal.GetLastPInvokeError()})");
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Appends <paramref name="length"/> bytes of <paramref name="bytes"/>, in one write for a line.</summary>
    public static void Append(SafeFileHandle handle, byte[] bytes, int length)
    {
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            int fd = (int)handle.DangerousGetHandle();
            nint n = Write(fd, bytes, length);
            if (n < 0)
                throw new IOException($"cannot append (error {Marshal.GetLastPInvokeError()})");
            if (n < length)
            {
                // A short write (a full disk, a signal): the rest goes after it, still at the end.
                var rest = bytes.AsSpan((int)n, length - (int)n).ToArray();
                Append(handle, rest, rest.Length);
            }
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }
}
