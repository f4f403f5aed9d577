using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Bench;

/// <summary>
/// Bytes allocated in every frame of the game's scenes as a player gets them: <c>--start endless</c>, <c>battle</c>
/// and <c>bonus</c> (a run that fires two bonuses) on fresh data with the scripted pointer (<c>--autoplay</c>), from
/// the first frame after the scene loaded (the load itself, a frame of the menu, is left out) until the run ends or
/// 60 s of game time passed. Each is run twice in this process and the second is measured, so compiling the code
/// is not counted. Frames of every kind are counted: the first ones of the scene, rows, volleys, bonuses, the run's
/// end. The next scene's load, at the end of the scene's last frame, is left out like the scene's own load and
/// shown apart (<c>S_next_load_bytes</c>). <c>S_all_threads_bytes</c> counts the same frames on every thread
/// (<see cref="GC.GetTotalAllocatedBytes(bool)"/>): the writers' threads (file handles) and the cloud's background work
/// as well as the frame loop; <c>S_end_*</c> are both counts from the frame the run ended in to the next load.
/// </summary>
public sealed class SceneAllocation : BenchScenario
{
    public static readonly string[] Starts = { "endless", "battle", "bonus" };
    public const int MaxFrames = 60 * 60;

    public override string Name => "scene_alloc";

    public override void Run(TextWriter output, BenchOptions options)
    {
        foreach (var start in Starts)
        {
            Play(start, null);
            Play(start, output);
        }
    }

    private static void Play(string start, TextWriter? output)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"rowfall-bench-scene-{Environment.ProcessId}-{start}");
        var session = GameSetup.Boot(new LaunchOptions { DataDirectory = dir, Seed = 5, Start = start, Autoplay = true });
        var engine = session.Engine;
        // The script's last press loads the scene at the end of its frame.
        while (!session.Script.Done && !engine.QuitRequested)
        {
            session.BeforeFrame(HeadlessHost.FrameTime);
            engine.Step(HeadlessHost.FrameTime);
        }
        int scene = engine.Scenes.ActiveSceneIndex;
        // The bytes counter when the next scene starts loading: that frame counts up to there.
        long loadStarted = -1, loadStartedAll = -1;
        void OnLoading(int _)
        {
            loadStarted = GC.GetAllocatedBytesForCurrentThread();
            loadStartedAll = GC.GetTotalAllocatedBytes(precise: true);
        }
        engine.SceneLoading += OnLoading;
        long all = 0, max = 0, allThreads = 0, endBytes = 0, endAllThreads = 0;
        int frames = 0, allocating = 0, first = -1, ended = -1;
        while (frames < MaxFrames && engine.Scenes.ActiveSceneIndex == scene && !engine.QuitRequested)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long beforeAll = GC.GetTotalAllocatedBytes(precise: true);
            session.BeforeFrame(HeadlessHost.FrameTime);
            engine.Step(HeadlessHost.FrameTime);
            long after = GC.GetAllocatedBytesForCurrentThread();
            long afterAll = GC.GetTotalAllocatedBytes(precise: true);
            long bytes = (loadStarted >= 0 ? loadStarted : after) - before;
            long bytesAll = (loadStartedAll >= 0 ? loadStartedAll : afterAll) - beforeAll;
            if (ended < 0 && Rowfall.Menus.EndGameManager.instance is { endGame: true })
                ended = frames;
            if (ended >= 0)
            {
                endBytes += bytes;
                endAllThreads += bytesAll;
            }
            allThreads += bytesAll;
            all += bytes;
            if (bytes > 0)
            {
                allocating++;
                if (first < 0)
                    first = frames;
            }
            max = Math.Max(max, bytes);
            frames++;
        }
        engine.SceneLoading -= OnLoading;
        long nextLoad = loadStarted >= 0 ? GC.GetAllocatedBytesForCurrentThread() - loadStarted : 0;
        session.Dispose();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        if (output == null)
            return;
        Write(output, $"{start}_frames", frames);
        Write(output, $"{start}_alloc_bytes_per_frame", (double)all / Math.Max(1, frames));
        Write(output, $"{start}_allocating_frames", allocating);
        Write(output, $"{start}_max_frame_alloc_bytes", max);
        Write(output, $"{start}_first_allocating_frame", first);
        Write(output, $"{start}_next_load_bytes", nextLoad);
        Write(output, $"{start}_all_threads_bytes", allThreads);
        Write(output, $"{start}_end_frame", ended);
        Write(output, $"{start}_end_bytes", endBytes);
        Write(output, $"{start}_end_all_threads_bytes", endAllThreads);
    }
}
