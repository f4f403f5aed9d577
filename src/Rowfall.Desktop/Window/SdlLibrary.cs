using System.Runtime.InteropServices;

namespace Rowfall.Desktop;

/// <summary>The SDL library MonoGame's DesktopGL window runs on, for the few calls MonoGame does not offer.</summary>
internal static class SdlLibrary
{
    private static IntPtr _handle;

    /// <summary>The loaded library, or zero where it cannot be found (the callers then go without).</summary>
    public static IntPtr Handle => _handle != IntPtr.Zero ? _handle : _handle = Load();

    /// <summary>The function <paramref name="name"/> as a delegate, or null.</summary>
    public static T? Function<T>(string name) where T : Delegate =>
        Handle != IntPtr.Zero && NativeLibrary.TryGetExport(Handle, name, out var address)
            ? Marshal.GetDelegateForFunctionPointer<T>(address)
            : null;

    private static IntPtr Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        string rid = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        foreach (var name in names)
        {
            foreach (var dir in new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", $"{rid}-{arch}", "native"),
                         Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native"), AppContext.BaseDirectory })
                if (NativeLibrary.TryLoad(Path.Combine(dir, name), out var handle))
                    return handle;
            if (NativeLibrary.TryLoad(name, out var byName))
                return byName;
        }
        return IntPtr.Zero;
    }
}
