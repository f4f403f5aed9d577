using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Rowfall.Desktop;

/// <summary>
/// The first window fits the screen's work area (the display less task bars and panels) with its frame: a
/// portrait window that would run off a small screen starts scaled down, shape kept, and centred.
/// </summary>
public static class WindowFit
{
    /// <summary>Frame allowance when the window system cannot tell it yet: a title bar and thin edges.</summary>
    public static readonly (int Top, int Left, int Bottom, int Right) AssumedFrame = (32, 4, 8, 4);

    /// <summary>
    /// The client rectangle for a window that wants <paramref name="width"/> x <paramref name="height"/> in
    /// <paramref name="workArea"/> with the frame around it: the same size and centred when it fits, else scaled
    /// down to the largest size of the same shape that fits.
    /// </summary>
    public static Rectangle Fit(int width, int height, Rectangle workArea, (int Top, int Left, int Bottom, int Right) frame)
    {
        int availableW = Math.Max(1, workArea.Width - frame.Left - frame.Right);
        int availableH = Math.Max(1, workArea.Height - frame.Top - frame.Bottom);
        double scale = Math.Min(1.0, Math.Min(availableW / (double)width, availableH / (double)height));
        int w = Math.Max(1, (int)Math.Floor(width * scale)), h = Math.Max(1, (int)Math.Floor(height * scale));
        int x = workArea.X + frame.Left + (availableW - w) / 2;
        int y = workArea.Y + frame.Top + (availableH - h) / 2;
        return new Rectangle(x, y, w, h);
    }

    /// <summary>A remembered size, clamped side by side to the work area (its shape was the player's choice).</summary>
    public static Rectangle Clamp(Rectangle remembered, Rectangle workArea, (int Top, int Left, int Bottom, int Right) frame)
    {
        int w = Math.Clamp(remembered.Width, 1, Math.Max(1, workArea.Width - frame.Left - frame.Right));
        int h = Math.Clamp(remembered.Height, 1, Math.Max(1, workArea.Height - frame.Top - frame.Bottom));
        // Keep the title bar on the screen, and at least a corner of the window.
        int x = Math.Clamp(remembered.X, workArea.X, Math.Max(workArea.X, workArea.Right - 100));
        int y = Math.Clamp(remembered.Y, workArea.Y + frame.Top, Math.Max(workArea.Y + frame.Top, workArea.Bottom - 100));
        return new Rectangle(x, y, w, h);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int X, Y, W, H;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DisplayIndexCall(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int UsableBoundsCall(int displayIndex, out SdlRect rect);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int BordersCall(IntPtr window, out int top, out int left, out int bottom, out int right);

    /// <summary>The work area of the display the window is on, or null where the window system does not say.</summary>
    public static Rectangle? WorkArea(IntPtr window)
    {
        var index = SdlLibrary.Function<DisplayIndexCall>("SDL_GetWindowDisplayIndex");
        var usable = SdlLibrary.Function<UsableBoundsCall>("SDL_GetDisplayUsableBounds");
        if (window == IntPtr.Zero || index == null || usable == null)
            return null;
        int display = Math.Max(0, index(window));
        if (usable(display, out var rect) != 0 || rect.W <= 0 || rect.H <= 0)
            return null;
        return new Rectangle(rect.X, rect.Y, rect.W, rect.H);
    }

    /// <summary>The window's frame as the window system reports it, or <see cref="AssumedFrame"/>.</summary>
    public static (int Top, int Left, int Bottom, int Right) Frame(IntPtr window)
    {
        var borders = SdlLibrary.Function<BordersCall>("SDL_GetWindowBordersSize");
        if (window != IntPtr.Zero && borders != null && borders(window, out int top, out int left, out int bottom, out int right) == 0 &&
            top + left + bottom + right > 0)
            return (top, left, bottom, right);
        return AssumedFrame;
    }
}
