using System.Runtime.InteropServices;

namespace Rowfall.Desktop;

/// <summary>
/// On X11 an error the window system reports (for example a driver that cannot make an OpenGL context) ends the
/// process at once with Xlib's default handler, before anything is logged. This handler keeps the last error
/// instead, so the failure that follows can be told with it.
/// </summary>
internal static class X11Errors
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr SetErrorHandler(ErrorHandler handler);

    // Held for the life of the process: Xlib keeps only the function pointer.
    private static ErrorHandler? s_handler;

    /// <summary>"X error 2 (request 150.3)" for the last error seen, or null.</summary>
    public static string? Last { get; private set; }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || s_handler != null)
            return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var set))
            return;
        s_handler = OnError;
        Marshal.GetDelegateForFunctionPointer<SetErrorHandler>(set)(s_handler);
    }

    private static int OnError(IntPtr display, IntPtr e)
    {
        // XErrorEvent: int type, Display*, XID resourceid, unsigned long serial, then the codes as bytes.
        int codes = 4 + IntPtr.Size + IntPtr.Size + IntPtr.Size + (IntPtr.Size == 8 ? 4 : 0);
        byte error = Marshal.ReadByte(e, codes), request = Marshal.ReadByte(e, codes + 1), minor = Marshal.ReadByte(e, codes + 2);
        Last = $"X error {error} (request {request}.{minor})";
        return 0;
    }
}
