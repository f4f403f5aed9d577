/*
 * Times stretches of work with the Stopwatch clock: Begin notes a start, End stores the elapsed
 * ticks in the next slot, and the figures are converted to microseconds only when read.
 */
using System.Diagnostics;

namespace Rowfall.Bench;

/// <summary>Per-frame durations into a preallocated buffer, so measuring allocates nothing.</summary>
public sealed class FrameTimes
{
    private readonly long[] _ticks;
    private int _count;
    private long _start;

    public FrameTimes(int capacity) => _ticks = new long[capacity];

    public int Count => _count;

    public void Begin() => _start = Stopwatch.GetTimestamp();

    /// <summary>
    /// Needs a Begin before it; more calls than the constructor's capacity throw.
    /// </summary>
    public void End() => _ticks[_count++] = Stopwatch.GetTimestamp() - _start;

    public double TotalMicroseconds
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < _count; i++)
                sum += _ticks[i];
            return sum * 1e6 / Stopwatch.Frequency;
        }
    }

    public double MeanMicroseconds => _count == 0 ? 0 : TotalMicroseconds / _count;

    public double PercentileMicroseconds(double p)
    {
        if (_count == 0)
            return 0;
        var sorted = new long[_count];
        Array.Copy(_ticks, sorted, _count);
        Array.Sort(sorted);
        // Nearest rank: 5 frames at p = 50 give ceil(2.5) - 1 = 2, the middle one.
        int index = Math.Min(_count - 1, (int)Math.Ceiling(p / 100.0 * _count) - 1);
        return sorted[Math.Max(0, index)] * 1e6 / Stopwatch.Frequency;
    }
}
