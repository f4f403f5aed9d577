using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Rowfall.Platform;

/// <summary>
/// Figures of a running game, for the F3 overlay and <c>--stats FILE</c>: frame time (mean and p99, over the whole
/// run and over the last <see cref="RecentFrames"/> frames), physics time, bytes allocated per frame, garbage
/// collections, balls in play. A host brackets each frame with <see cref="BeginFrame"/> and <see cref="EndFrame"/>;
/// recording allocates nothing.
/// </summary>
public sealed class FrameStats
{
    /// <summary>
    /// Length of the ring buffers; at HeadlessHost.FrameTime of 1/60 s, 120 frames cover two
    /// seconds.
    /// </summary>
    public const int RecentFrames = 120;
    /// <summary>Frames after these count as steady (start-up, first scene, glyph and texture caches behind).</summary>
    public const int WarmUpFrames = 300;
    /// <summary>
    /// Sets both the step of the p99 figures and, multiplied by Buckets, the longest frame the
    /// histograms can tell apart.
    /// </summary>
    private const int BucketMicroseconds = 10;
    /// <summary>Up to 100 ms; slower frames count in the last bucket.</summary>
    private const int Buckets = 10_000;

    private readonly int[] _histogram = new int[Buckets];
    private readonly int[] _steadyHistogram = new int[Buckets];
    private readonly long[] _recent = new long[RecentFrames];
    private readonly long[] _recentAlloc = new long[RecentFrames];
    private readonly long[] _sorted = new long[RecentFrames];
    private readonly int _gc0, _gc1, _gc2;
    private readonly TimeSpan _gcPause;
    private int _recentCount, _recentNext;
    private long _frameStart, _allocStart, _physicsStart, _stepsStart;

    public FrameStats()
    {
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
        _gcPause = GC.GetTotalPauseDuration();
    }

    public long Frames { get; private set; }
    public long FrameTicks { get; private set; }
    /// <summary>The slowest frame's ticks after the first (which makes the first screen).</summary>
    public long MaxFrameTicks { get; private set; }
    public long PhysicsTicks { get; private set; }
    public long PhysicsSteps { get; private set; }
    public long AllocatedBytes { get; private set; }
    /// <summary>Frames that allocated anything.</summary>
    public long AllocatingFrames { get; private set; }
    public long SteadyFrames { get; private set; }
    public long SteadyAllocatedBytes { get; private set; }
    public long SteadyFrameTicks { get; private set; }
    public long SteadyPhysicsTicks { get; private set; }
    public long SteadyPhysicsSteps { get; private set; }
    public long BallsSum { get; private set; }
    public int BallsMax { get; private set; }
    public int BallsInPlay { get; private set; }

    /// <summary>Milliseconds from the process start to the first frame on screen; 0 until the host sets it.</summary>
    public double StartupMilliseconds;

    /// <summary>Where the start-up time went, as the host measured it ("boot=120 content=80 ...").</summary>
    public string StartupBreakdown = "";

    /// <summary>
    /// The clock is read last here and first in EndFrame, which keeps the cost of the other
    /// readings out of the frame time.
    /// </summary>
    public void BeginFrame(Engine engine)
    {
        _physicsStart = engine.Physics.StepTicksTotal;
        _stepsStart = engine.Physics.StepCount;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = Stopwatch.GetTimestamp();
    }

    public void EndFrame(Engine engine)
    {
        long ticks = Stopwatch.GetTimestamp() - _frameStart;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        Frames++;
        FrameTicks += ticks;
        if (Frames > 1 && ticks > MaxFrameTicks)
            MaxFrameTicks = ticks;
        long physicsTicks = engine.Physics.StepTicksTotal - _physicsStart;
        long physicsSteps = engine.Physics.StepCount - _stepsStart;
        PhysicsTicks += physicsTicks;
        PhysicsSteps += physicsSteps;
        AllocatedBytes += bytes;
        if (bytes > 0)
            AllocatingFrames++;
        if (Frames > WarmUpFrames)
        {
            SteadyFrames++;
            SteadyAllocatedBytes += bytes;
            SteadyFrameTicks += ticks;
            SteadyPhysicsTicks += physicsTicks;
            SteadyPhysicsSteps += physicsSteps;
        }
        int balls = engine.Physics.DynamicBodyCount;
        BallsInPlay = balls;
        BallsSum += balls;
        if (balls > BallsMax)
            BallsMax = balls;
        long us = ticks * 1_000_000 / Stopwatch.Frequency;
        int bucket = (int)Math.Min(Buckets - 1, us / BucketMicroseconds);
        _histogram[bucket]++;
        if (Frames > WarmUpFrames)
            _steadyHistogram[bucket]++;
        _recent[_recentNext] = ticks;
        _recentAlloc[_recentNext] = bytes;
        _recentNext = (_recentNext + 1) % RecentFrames;
        if (_recentCount < RecentFrames)
            _recentCount++;
    }

    /// <summary>
    /// Takes Stopwatch ticks; the physics totals pass through here too, so the engine's
    /// StepTicksTotal has to be in the same unit.
    /// </summary>
    private static double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    public double FrameMeanMicroseconds => Frames == 0 ? 0 : Us(FrameTicks) / Frames;

    /// <summary>p99 of the whole run, to <see cref="BucketMicroseconds"/> µs (the upper edge of its bucket).</summary>
    public double FrameP99Microseconds => P99(_histogram, Frames);

    /// <summary>p99 of the frames after <see cref="WarmUpFrames"/>, as <see cref="FrameP99Microseconds"/>.</summary>
    public double SteadyFrameP99Microseconds => P99(_steadyHistogram, SteadyFrames);

    /// <summary>
    /// Walks up from the fastest bucket until 99% of the frames are covered. With 250 frames the
    /// rank is 248 (247.5 rounded up), so the two slowest are left out. A result of 100,000 µs
    /// means 100 ms or slower, or just under it.
    /// </summary>
    private static double P99(int[] histogram, long frames)
    {
        if (frames == 0)
            return 0;
        long rank = (long)Math.Ceiling(frames * 0.99);
        long seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += histogram[i];
            if (seen >= rank)
                return (i + 1) * BucketMicroseconds;
        }
        return Buckets * BucketMicroseconds;
    }

    public double PhysicsPerFrameMicroseconds => Frames == 0 ? 0 : Us(PhysicsTicks) / Frames;

    /// <summary>
    /// Divides by steps, not frames, since a frame may run no step or several; it therefore differs
    /// from the per-frame figure.
    /// </summary>
    public double PhysicsStepMeanMicroseconds => PhysicsSteps == 0 ? 0 : Us(PhysicsTicks) / PhysicsSteps;

    public double AllocatedBytesPerFrame => Frames == 0 ? 0 : (double)AllocatedBytes / Frames;

    /// <summary>
    /// A collection of an older generation also counts for the younger ones, so these three numbers
    /// overlap and should not be added up.
    /// </summary>
    public int Gen0Collections => GC.CollectionCount(0) - _gc0;
    public int Gen1Collections => GC.CollectionCount(1) - _gc1;
    public int Gen2Collections => GC.CollectionCount(2) - _gc2;

    public double RecentMeanMicroseconds
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < _recentCount; i++)
                sum += _recent[i];
            return _recentCount == 0 ? 0 : Us(sum) / _recentCount;
        }
    }

    public double RecentP99Microseconds
    {
        get
        {
            if (_recentCount == 0)
                return 0;
            // Sorting a copy leaves the ring in write order, which _recentNext depends on.
            Array.Copy(_recent, _sorted, _recentCount);
            Array.Sort(_sorted, 0, _recentCount);
            // Rank turned into a zero-based index: for 120 frames, 118.8 rounds up to 119, giving
            // index 118, the second slowest; for one frame it is index 0.
            int index = Math.Min(_recentCount - 1, (int)Math.Ceiling(_recentCount * 0.99) - 1);
            return Us(_sorted[index]);
        }
    }

    public double RecentAllocatedBytesPerFrame
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < _recentCount; i++)
                sum += _recentAlloc[i];
            return _recentCount == 0 ? 0 : (double)sum / _recentCount;
        }
    }

    /// <summary>The overlay's lines, into a reused builder. Numbers are formatted into a stack buffer: the
    /// builder's interpolated appends allocate on every call.</summary>
    public void FormatOverlay(StringBuilder sb)
    {
        // The lines mix spans: frame time and allocation come from the recent frames, physics and
        // collections from the whole run, and balls from the last frame.
        sb.Clear();
        sb.Append("frame ");
        Append(sb, RecentMeanMicroseconds / 1000.0, "0.00");
        sb.Append(" ms  p99 ");
        Append(sb, RecentP99Microseconds / 1000.0, "0.00");
        sb.Append(" ms\nphysics ");
        Append(sb, PhysicsPerFrameMicroseconds / 1000.0, "0.000");
        sb.Append(" ms/frame  ");
        Append(sb, PhysicsStepMeanMicroseconds / 1000.0, "0.000");
        sb.Append(" ms/step\nalloc ");
        Append(sb, RecentAllocatedBytesPerFrame, "0");
        sb.Append(" B/frame  GC ").Append(Gen0Collections).Append('/').Append(Gen1Collections).Append('/').Append(Gen2Collections);
        sb.Append("\nballs ").Append(BallsInPlay);
    }

    private static void Append(StringBuilder sb, double value, string format)
    {
        Span<char> digits = stackalloc char[32];
        // TryFormat returns false when the text needs more than 32 characters, and the number is
        // then left out.
        if (value.TryFormat(digits, out int written, format, CultureInfo.InvariantCulture))
            sb.Append(digits[..written]);
    }

    /// <summary>The run's figures as name=value lines, the benchmark's format.</summary>
    public void Write(TextWriter output)
    {
        void Line(string name, double value) => output.WriteLine(FormattableString.Invariant($"{name}={value:0.###}"));
        Line("frames", Frames);
        Line("frame_mean_us", FrameMeanMicroseconds);
        Line("frame_p99_us", FrameP99Microseconds);
        Line("frame_max_us", Us(MaxFrameTicks));
        Line("physics_us_per_frame", PhysicsPerFrameMicroseconds);
        Line("physics_steps", PhysicsSteps);
        Line("physics_step_mean_us", PhysicsStepMeanMicroseconds);
        Line("alloc_bytes_per_frame", AllocatedBytesPerFrame);
        Line("allocating_frames", AllocatingFrames);
        Line("steady_frames", SteadyFrames);
        Line("steady_frame_mean_us", SteadyFrames == 0 ? 0 : Us(SteadyFrameTicks) / SteadyFrames);
        Line("steady_frame_p99_us", SteadyFrameP99Microseconds);
        Line("steady_physics_step_mean_us", SteadyPhysicsSteps == 0 ? 0 : Us(SteadyPhysicsTicks) / SteadyPhysicsSteps);
        Line("steady_alloc_bytes_per_frame", SteadyFrames == 0 ? 0 : (double)SteadyAllocatedBytes / SteadyFrames);
        Line("gen0_collections", Gen0Collections);
        Line("gen1_collections", Gen1Collections);
        Line("gen2_collections", Gen2Collections);
        // Every thread is held still while the collector pauses, the game's too: its frames wait for it.
        Line("gc_pause_ms", (GC.GetTotalPauseDuration() - _gcPause).TotalMilliseconds);
        Line("balls_in_play_mean", Frames == 0 ? 0 : (double)BallsSum / Frames);
        Line("balls_in_play_max", BallsMax);
        if (StartupMilliseconds > 0)
            Line("startup_first_frame_ms", StartupMilliseconds);
        if (StartupBreakdown.Length > 0)
            output.WriteLine("startup_breakdown=" + StartupBreakdown);
    }

    /// <summary>Writes <see cref="Write"/>'s lines to a file; failures go to the log.</summary>
    public void WriteFile(string path, GameLog log)
    {
        try
        {
            // The full path is taken first so that a bare file name still yields a directory.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            // Replaces an earlier file. The writer is disposed on leaving the try block, so an I/O
            // error in its last flush also reaches the catch.
            using var writer = new StreamWriter(path, append: false);
            Write(writer);
            log.Info($"frame figures written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"cannot write the frame figures to {path}: {e.Message}");
        }
    }
}
