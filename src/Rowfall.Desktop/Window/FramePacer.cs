using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rowfall.Desktop;

/// <summary>
/// Keeps the window at the display's refresh (60 Hz where it can't be read) when the driver does not honour vsync
/// (software GL, some virtual displays), and on frames that present nothing (an idle screen): without it the loop
/// runs as fast as the CPU allows. Whether vsync holds is told by how long a frame took without the pacer's own
/// waits: much shorter than a refresh period means presenting did not wait. Nothing is held before the first frame
/// is on screen: the start-up frames (MonoGame's first update draws nothing) go straight through.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Frames whose unwaited length is averaged before deciding.</summary>
    private const double Smoothing = 0.1;
    /// <summary>A frame this much shorter than the period never waited for the display.</summary>
    private const double UnsyncedShare = 0.75;

    private readonly long _period;
    private readonly Func<long> _now;
    private readonly Action<long> _wait;
    private long _frameStart;
    private long _waited;
    private double _unwaitedMean;
    private bool _presented = true;
    private bool _shown;

    public FramePacer(double refreshHz)
        : this(refreshHz, Stopwatch.GetTimestamp, Wait)
    {
    }

    /// <summary>A pacer on its own clock (<see cref="Stopwatch"/> ticks) and waits, for tests.</summary>
    internal FramePacer(double refreshHz, Func<long> now, Action<long> wait)
    {
        _period = (long)(Stopwatch.Frequency / (refreshHz is > 20 and < 1000 ? refreshHz : 60.0));
        _now = now;
        _wait = wait;
    }

    /// <summary>The display's refresh rate in Hz from SDL, or 60 when it can't be read.</summary>
    public static double DisplayRefresh()
    {
        var get = SdlLibrary.Function<GetCurrentDisplayMode>("SDL_GetCurrentDisplayMode");
        if (get == null)
            return 60.0;
        var mode = default(DisplayMode);
        return get(0, ref mode) == 0 && mode.RefreshRate > 0 ? mode.RefreshRate : 60.0;
    }

    /// <summary>The pacer holds frames to the period (vsync is not honoured).</summary>
    public bool Capping { get; private set; }

    public double PeriodSeconds => (double)_period / Stopwatch.Frequency;

    /// <summary>Called at the start of every frame: waits out the rest of the period when vsync does not hold or
    /// the last frame presented nothing, then starts timing this one.</summary>
    public void BeginFrame()
    {
        long now = _now();
        if (_frameStart != 0 && _shown)
        {
            long unwaited = now - _frameStart - _waited;
            if (_presented)
                _unwaitedMean = _unwaitedMean == 0 ? unwaited : _unwaitedMean + (unwaited - _unwaitedMean) * Smoothing;
            Capping = _unwaitedMean < _period * UnsyncedShare;
            _waited = 0;
            if (Capping || !_presented)
            {
                long due = _frameStart + _period;
                long left = due - now;
                if (left > 0)
                {
                    _wait(left);
                    _waited = _now() - now;
                    now += _waited;
                }
            }
        }
        _frameStart = now;
        _presented = false;
    }

    /// <summary>This frame was drawn and presented.</summary>
    public void Presented()
    {
        _presented = true;
        _shown = true;
    }

    private static void Wait(long ticks)
    {
        long end = Stopwatch.GetTimestamp() + ticks;
        // Sleep through most of it (the scheduler's granularity is about a millisecond), then yield to the end.
        long ms = ticks * 1000 / Stopwatch.Frequency - 1;
        if (ms > 0)
            Thread.Sleep((int)ms);
        while (Stopwatch.GetTimestamp() < end)
            Thread.Yield();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint Format;
        public int Width;
        public int Height;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetCurrentDisplayMode(int displayIndex, ref DisplayMode mode);
}
