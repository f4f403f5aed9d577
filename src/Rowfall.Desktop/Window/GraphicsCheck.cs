using System.Globalization;
using System.Runtime.InteropServices;

namespace Rowfall.Desktop;

/// <summary>
/// Checks, once the window and its OpenGL context exist and before anything is drawn, that there is a real display
/// and an OpenGL the game can draw with; an old OpenGL would otherwise crash the process in the first shader call.
/// </summary>
public static class GraphicsCheck
{
    /// <summary>The oldest OpenGL the drawing needs (shaders, framebuffer objects).</summary>
    public static readonly Version Needed = new(2, 0);

    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetString(uint name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetDriver();

    /// <summary>"OpenGL 4.5 (Mesa 22.3), renderer llvmpipe, vendor Mesa", for the log and crash reports.</summary>
    public static string? Description { get; private set; }

    /// <summary>Throws <see cref="StartupFailureException"/> when the window is not on a real display or the OpenGL is too old.</summary>
    public static string Verify(Func<string, string?> environment)
    {
        var driver = SdlLibrary.Function<GetDriver>("SDL_GetCurrentVideoDriver")?.Invoke() is { } d && d != IntPtr.Zero
            ? Marshal.PtrToStringUTF8(d) : null;
        if (driver is "offscreen" or "dummy" && string.IsNullOrEmpty(environment("SDL_VIDEODRIVER")))
            throw new StartupFailureException(StartupFailureException.NoDisplay, NoDisplayMessage(environment));
        var proc = SdlLibrary.Function<GetProcAddress>("SDL_GL_GetProcAddress");
        var address = proc?.Invoke("glGetString") ?? IntPtr.Zero;
        if (address == IntPtr.Zero)
            throw new StartupFailureException(StartupFailureException.NoUsableOpenGl, "no usable OpenGL: the window has no OpenGL context");
        var getString = Marshal.GetDelegateForFunctionPointer<GetString>(address);
        string Text(uint name) => getString(name) is var p && p != IntPtr.Zero ? Marshal.PtrToStringUTF8(p) ?? "" : "";
        string version = Text(GlVersion), renderer = Text(GlRenderer), vendor = Text(GlVendor);
        Description = $"OpenGL {version}, renderer {renderer}, vendor {vendor}, video {driver}";
        if (ParseVersion(version) is not { } v || v < Needed)
            throw new StartupFailureException(StartupFailureException.NoUsableOpenGl,
                $"no usable OpenGL: this system offers OpenGL '{version}' ({renderer}), the game needs {Needed} or newer; " +
                "install or update the graphics driver");
        return Description;
    }

    /// <summary>The leading "major.minor" of a GL_VERSION text ("4.5 (Core Profile) Mesa 22.3.6", "OpenGL ES 3.2 …").</summary>
    public static Version? ParseVersion(string text)
    {
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = word.Split('.');
            if (parts.Length >= 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int major) &&
                int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int minor))
                return new Version(major, minor);
        }
        return null;
    }

    public static string NoDisplayMessage(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux())
            return "no display: the window could not be opened on a screen (for a run without a window use --headless)";
        string? x = environment("DISPLAY"), wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set; start the game from a desktop session " +
                "(for a run without a window use --headless)";
        return $"no display: cannot open the display {(string.IsNullOrEmpty(x) ? "WAYLAND_DISPLAY=" + wayland : "DISPLAY=" + x)}" +
            " (for a run without a window use --headless)";
    }
}
