using System.Diagnostics;
using Rowfall.Art;
using Rowfall.Platform;

namespace Rowfall.Bench;

/// <summary>The two music clips synthesized one after the other on one thread in one workspace, as the window's
/// sound worker makes them: per clip the bytes allocated on that thread (<c>GC.GetAllocatedBytesForCurrentThread</c>), the time, the
/// collections of each generation it caused, and its final sample buffer's size; then the process's peak working
/// set before and after the clips (before: the bench's warm-up).</summary>
public sealed class MusicSynthesis : BenchScenario
{
    public override string Name => "music_synthesis";

    public override void Run(TextWriter output, BenchOptions options)
    {
        SoundSynth.Generate(SoundNames.Click); // the synthesis code compiled before the clips are measured
        using (var start = Process.GetCurrentProcess())
            Write(output, "peak_working_set_before_mb", start.PeakWorkingSet64 / 1e6);
        // Made once before the clips, as the window makes it before the short sounds.
        long workspaceBefore = GC.GetAllocatedBytesForCurrentThread();
        var workspace = new SoundSynth.Workspace();
        Write(output, "workspace_alloc_mb", (GC.GetAllocatedBytesForCurrentThread() - workspaceBefore) / 1e6);
        foreach (string name in new[] { SoundNames.Background2, SoundNames.Background })
        {
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            short[] samples = SoundSynth.Generate(name, workspace);
            clock.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            string key = name.ToLowerInvariant();
            Write(output, $"{key}_alloc_mb", allocated / 1e6);
            Write(output, $"{key}_samples_mb", samples.Length * sizeof(short) / 1e6);
            Write(output, $"{key}_ms", clock.Elapsed.TotalMilliseconds);
            Write(output, $"{key}_gc0", GC.CollectionCount(0) - g0);
            Write(output, $"{key}_gc1", GC.CollectionCount(1) - g1);
            Write(output, $"{key}_gc2", GC.CollectionCount(2) - g2);
        }
        using var self = Process.GetCurrentProcess();
        Write(output, "peak_working_set_mb", self.PeakWorkingSet64 / 1e6);
    }
}
