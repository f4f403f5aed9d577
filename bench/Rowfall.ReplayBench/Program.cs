/*
 * Measures how large recorded replays are and how fast they can be verified. Main records the runs
 * into memory, prints their sizes, verifies each once to warm up, then times repeated verification
 * on one thread and again on all processors. Both timed phases cycle through the same files and
 * scratch path and stop by the same clock, restarted in between. Verify throws when a replay does
 * not match its recording, so a mismatch ends the program instead of skewing the figures.
 */
using System.Diagnostics;
using System.Globalization;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Replay;
using Rowfall.Scenes;

namespace Rowfall.ReplayBench;

/// <summary>
/// Replay sizes and verification speed, as name=value lines: records one-minute daily runs of the aiming
/// autopilot (the Daily button, 3600 frames at 60 Hz), then plays them headless as the server verifies them (file
/// read, fresh engine, every frame) on one thread and on every processor.
/// Usage: dotnet run -c Release --project bench/Rowfall.ReplayBench -- [--runs N] [--seconds S]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int runs = 4;
        double seconds = 10;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--runs")
                runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--seconds")
                seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        // The process id keeps benches running side by side out of each other's directories.
        string root = Path.Combine(Path.GetTempPath(), "rowfall-replaybench-" + Environment.ProcessId);
        var files = new List<byte[]>();
        long tapeBytes = 0;
        double playedSeconds = 0;
        for (int r = 0; r < runs; r++)
        {
            // Each run differs in directory, seed and day: r = 0 is seed 1 today, r = 1 is seed 2
            // tomorrow.
            var run = Record(Path.Combine(root, "d" + r), r + 1, DateTime.UtcNow.AddDays(r));
            files.Add(ReplayFile.Write(run));
            tapeBytes += run.Frames.Length;
            playedSeconds += run.Seconds;
        }
        double minutes = playedSeconds / 60;
        Print("runs", runs);
        Print("played_minutes", minutes);
        Print("replay_file_bytes_per_minute", files.Sum(f => (long)f.Length) / minutes);
        Print("tape_bytes_per_minute_uncompressed", tapeBytes / minutes);

        string scratch = Path.Combine(root, "scratch");
        // Warm: every file once.
        foreach (var f in files)
            Verify(f, scratch);

        // This counter covers the current thread alone, which fits here because Verify is called
        // directly on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        int verified = 0;
        double verifiedMinutes = 0;
        // The clock is checked between replays, so the last one overruns the limit; the rates
        // therefore divide by the elapsed time read afterwards.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var f = files[verified % files.Count];
            verifiedMinutes += Verify(f, scratch);
            verified++;
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Print("one_thread_replays_per_second", verified / elapsed);
        Print("one_thread_played_minutes_per_second", verifiedMinutes / elapsed);
        Print("bytes_allocated_per_replay", allocated / (double)verified);

        int threads = Environment.ProcessorCount;
        // The peak never falls, so the later difference is growth beyond what the earlier phases
        // had already reached, and can be 0.
        long peakBefore = Process.GetCurrentProcess().PeakWorkingSet64;
        int total = 0;
        double totalMinutes = 0;
        var lockObject = new object();
        clock.Restart();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            int n = 0;
            double m = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                // Adding t staggers the workers: with 4 files, worker 1 starts at file 1 and
                // worker 3 at file 3.
                m += Verify(files[(t + n) % files.Count], scratch);
                n++;
            }
            // Workers count in locals and add up once at the end, so the lock costs nothing while
            // replays are being timed.
            lock (lockObject)
            {
                total += n;
                totalMinutes += m;
            }
        });
        elapsed = clock.Elapsed.TotalSeconds;
        Print("threads", threads);
        Print("all_threads_replays_per_second", total / elapsed);
        Print("all_threads_played_minutes_per_second_per_core", totalMinutes / elapsed / threads);
        Print("peak_working_set_mb", Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0);
        Print("working_set_mb_per_replay_thread", (Process.GetCurrentProcess().PeakWorkingSet64 - peakBefore) / 1048576.0 / threads);
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Parses the bytes anew on each call, so reading the file is part of the measured cost.
    /// Returns played minutes, not time spent.
    /// </summary>
    private static double Verify(byte[] file, string scratch)
    {
        var run = ReplayFile.Read(file);
        var outcome = GameSetup.PlayReplay(run, scratch);
        if (!outcome.Matches(run))
            throw new InvalidOperationException("a replay did not reproduce");
        return run.Seconds / 60;
    }

    private static RecordedRun Record(string dir, int seed, DateTime at) => GameSetup.PlayDaily(dir, seed, at, 3600);

    /// <summary>
    /// Rounds to at most three decimals with a point in every culture: 4 prints as 4, 2.5 as 2.5.
    /// </summary>
    private static void Print(string name, double value) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}={value:0.###}"));
}
