using System.Runtime.InteropServices;
using Rowfall.Art;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>Gives the window the game's icon (drawn by <see cref="AppIcon"/>) instead of the engine's logo. The
/// icon is drawn on a worker (<see cref="StartupWork.Icon"/>) while the window opens, and set once it is open.</summary>
internal static class WindowIcon
{
    /// <summary>Large enough for a task bar or a dock; the desktop scales it down.</summary>
    public const int Size = 128;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch,
        uint redMask, uint greenMask, uint blueMask, uint alphaMask);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetIcon(IntPtr window, IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurface(IntPtr surface);

    /// <summary>Sets <paramref name="image"/> (<see cref="Size"/> square) as the icon of the SDL window
    /// <paramref name="window"/>; says so in the log when it cannot.</summary>
    public static bool Apply(IntPtr window, PixelImage image, GameLog log)
    {
        var create = SdlLibrary.Function<CreateSurfaceFrom>("SDL_CreateRGBSurfaceFrom");
        var set = SdlLibrary.Function<SetIcon>("SDL_SetWindowIcon");
        var free = SdlLibrary.Function<FreeSurface>("SDL_FreeSurface");
        if (window == IntPtr.Zero || create == null || set == null || free == null)
        {
            log.Warning("window icon not set: the window library's icon calls are unavailable");
            return false;
        }
        var pinned = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            // The pixels are R, G, B, A bytes: on a little-endian machine red is the lowest byte of each word.
            var surface = BitConverter.IsLittleEndian
                ? create(pinned.AddrOfPinnedObject(), Size, Size, 32, Size * 4, 0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000)
                : create(pinned.AddrOfPinnedObject(), Size, Size, 32, Size * 4, 0xFF000000, 0x00FF0000, 0x0000FF00, 0x000000FF);
            if (surface == IntPtr.Zero)
            {
                log.Warning("window icon not set: no surface for it");
                return false;
            }
            set(window, surface);
            free(surface);
            return true;
        }
        finally
        {
            pinned.Free();
        }
    }
}
