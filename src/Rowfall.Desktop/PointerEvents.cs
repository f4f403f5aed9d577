using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Rowfall.Desktop;

/// <summary>One press, release or move of the pointer, window pixels (y down).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

public enum PointerEventKind
{
    Down,
    Up,
    Move,
}

/// <summary>
/// The left mouse button's presses and releases as the window system reports them, in order, so a click shorter
/// than a frame is not lost between two polls of the mouse state. It watches the events of the SDL library that
/// MonoGame's DesktopGL window runs on (SDL calls the watch on the thread that pumps the window's events, the frame
/// loop's). Where the library cannot be reached, <see cref="IsAvailable"/> is false and the host polls instead.
/// </summary>
public sealed class PointerEvents : IDisposable
{
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
    private const int ButtonOffset = 16;
    private const int ButtonXOffset = 20;
    private const int MotionXOffset = 20;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(EventFilter filter, IntPtr userdata);

    private readonly Queue<PointerEvent> _queue = new();
    private readonly EventFilter? _filter;
    private readonly WatchCall? _remove;

    public PointerEvents()
    {
        var library = SdlLibrary.Handle;
        if (library == IntPtr.Zero ||
            !NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out var add) ||
            !NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out var remove))
            return;
        _filter = OnEvent;
        _remove = Marshal.GetDelegateForFunctionPointer<WatchCall>(remove);
        Marshal.GetDelegateForFunctionPointer<WatchCall>(add)(_filter, IntPtr.Zero);
    }

    public bool IsAvailable => _filter != null;

    /// <summary>Drops what arrived (while a scripted pointer plays, the window's own pointer is ignored).</summary>
    public void Clear() => _queue.Clear();

    /// <summary>Takes the next event that arrived since the last call.</summary>
    public bool TryTake(out PointerEvent e) => _queue.TryDequeue(out e);

    private int OnEvent(IntPtr userdata, IntPtr ev)
    {
        uint type = (uint)Marshal.ReadInt32(ev);
        switch (type)
        {
            case MouseButtonDown or MouseButtonUp when Marshal.ReadByte(ev, ButtonOffset) == LeftButton:
                _queue.Enqueue(new PointerEvent(type == MouseButtonDown ? PointerEventKind.Down : PointerEventKind.Up,
                    new Vector2(Marshal.ReadInt32(ev, ButtonXOffset), Marshal.ReadInt32(ev, ButtonXOffset + 4))));
                break;
            case MouseMotion:
                _queue.Enqueue(new PointerEvent(PointerEventKind.Move,
                    new Vector2(Marshal.ReadInt32(ev, MotionXOffset), Marshal.ReadInt32(ev, MotionXOffset + 4))));
                break;
        }
        return 1;
    }

    public void Dispose()
    {
        if (_filter != null)
            _remove?.Invoke(_filter, IntPtr.Zero);
    }
}
