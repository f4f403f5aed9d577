namespace Rowfall.Tests.Platform;

/// <summary>
/// Bytes a steady loop allocates on the test's own thread. The loop runs in windows of frames; a window that
/// also caught a one-off of the runtime on this thread (a method being promoted while the machine is loaded, a
/// shared pool emptied by a collection another test caused) is followed by another, and the quietest window
/// counts. A frame that allocates shows in every window, so a steady-state allocation still fails.
/// </summary>
internal static class SteadyAllocation
{
    public const int Windows = 5;

    /// <summary>Runs <paramref name="frame"/> <paramref name="framesPerWindow"/> times per window, until a window
    /// allocates nothing or <see cref="Windows"/> windows have run; returns the quietest window's bytes and every
    /// window's figure for the failure message.</summary>
    public static long Quietest(Action frame, int framesPerWindow, out string figures)
    {
        int thread = Environment.CurrentManagedThreadId;
        var seen = new long[Windows];
        long quietest = long.MaxValue;
        int ran = 0;
        while (ran < Windows && quietest != 0)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < framesPerWindow; i++)
                frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            seen[ran++] = bytes;
            quietest = Math.Min(quietest, bytes);
        }
        // The counter is per thread: a loop that hopped threads would measure nothing.
        Assert.Equal(thread, Environment.CurrentManagedThreadId);
        figures = $"bytes per window of {framesPerWindow} frames: {string.Join(", ", seen.Take(ran))}";
        return quietest;
    }
}
