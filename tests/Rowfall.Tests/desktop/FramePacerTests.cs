using System.Diagnostics;
using Rowfall.Desktop;

namespace Rowfall.Tests.Desktop;

/// <summary>The pacer on a clock of its own: what it waits, frame by frame, before and after the first frame is on
/// screen.</summary>
public sealed class FramePacerTests
{
    private static readonly long Period = Stopwatch.Frequency / 60;
    private static readonly long Millisecond = Stopwatch.Frequency / 1000;

    private long _clock = 1;
    private readonly List<long> _waits = new();

    private FramePacer Pacer() => new(60, () => _clock, ticks =>
    {
        _waits.Add(ticks);
        _clock += ticks;
    });

    /// <summary>One frame of <paramref name="work"/> ticks; <paramref name="present"/> says whether it reached the
    /// screen.</summary>
    private void Frame(FramePacer pacer, long work, bool present)
    {
        pacer.BeginFrame();
        _clock += work;
        if (present)
            pacer.Presented();
    }

    [Fact]
    public void Start_up_frames_that_show_nothing_are_not_held_back()
    {
        var pacer = Pacer();
        // MonoGame's first update draws nothing; the frame after it is the first one shown.
        Frame(pacer, 4 * Millisecond, present: false);
        Frame(pacer, 40 * Millisecond, present: true);
        Assert.Empty(_waits);
    }

    [Fact]
    public void After_the_first_frame_idle_and_unsynced_frames_wait_out_the_refresh()
    {
        var pacer = Pacer();
        // Presents that wait for the display themselves are left alone.
        for (int i = 0; i < 5; i++)
            Frame(pacer, Period, present: true);
        Assert.False(pacer.Capping);
        Assert.Empty(_waits);

        // An idle frame (nothing presented) is held to the period.
        Frame(pacer, Millisecond, present: false);
        Frame(pacer, Period, present: true);
        Assert.Equal([Period - Millisecond], _waits);

        // Presents that return at once (vsync not honoured): the pacer caps them to the period.
        for (int i = 0; i < 30; i++)
            Frame(pacer, Millisecond, present: true);
        Assert.True(pacer.Capping);
        Assert.Equal(Period - Millisecond, _waits[^1]);
    }
}
