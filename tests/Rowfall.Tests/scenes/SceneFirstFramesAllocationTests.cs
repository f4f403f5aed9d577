using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Scenes;

/// <summary>A played scene's first seconds, as a player starts it on fresh data (the bench's scenes): the first
/// frame's starts, the first rows from the pool, the first volleys and hits, the physics' first steps, the bonuses
/// fired and the advertising service's first answer were all made while the scene loaded.</summary>
[Collection(AllocationMeasurements.Name)]
public sealed class SceneFirstFramesAllocationTests
{
    /// <summary>Ten seconds: the advertising service answers at two, the bonus start fires its two bonuses in them.</summary>
    private const int Frames = 600;

    /// <summary>Bytes of the scene's first <see cref="Frames"/> frames after its load, and the frame of the first
    /// byte (-1 when none).</summary>
    private static (int Scene, long Bytes, int First, int Played) Play(string start)
    {
        using var dir = new TempDataDir();
        using var session = GameSetup.Boot(new LaunchOptions { DataDirectory = dir.Path, Seed = 5, Start = start, Autoplay = true });
        var engine = session.Engine;
        while (!session.Script.Done && !engine.QuitRequested)
            HeadlessHost.Run(session, 1);
        int scene = engine.Scenes.ActiveSceneIndex;
        long bytes = 0;
        int first = -1, played = 0;
        for (; played < Frames && engine.Scenes.ActiveSceneIndex == scene && EndGameManager.instance is not { endGame: true }; played++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            HeadlessHost.Run(session, 1);
            long frame = GC.GetAllocatedBytesForCurrentThread() - before;
            if (frame > 0 && first < 0)
                first = played;
            bytes += frame;
        }
        Assert.False(engine.Log.Recent.Any(l => l.Level == LogLevel.Error), "the scene logged an error");
        return (scene, bytes, first, played);
    }

    [Theory]
    [InlineData("endless", SceneIndex.Endless)]
    [InlineData("battle", SceneIndex.Battle)]
    [InlineData("bonus", SceneIndex.Endless)]
    public void A_played_scene_makes_nothing_in_its_first_seconds(string start, int sceneIndex)
    {
        // The code runs once first: compiling it is the runtime's first-time cost, not the game's.
        Play(start);

        var (scene, bytes, first, played) = Play(start);

        Assert.Equal(sceneIndex, scene);
        Assert.True(played == Frames, $"{start}: the run ended after {played} frames");
        Assert.True(bytes == 0, $"{start}: {bytes} bytes, the first in frame {first}");
    }

    /// <summary>Bytes of a whole run on fresh data, from the scene's first frame until the next scene starts loading
    /// (that load left out): the run's end with its save, ledgers, statistics, cloud upload, hold and replay file.</summary>
    private static (long Bytes, int Frames, bool Ended, string Files) PlayToItsEnd(string start)
    {
        using var dir = new TempDataDir();
        using var session = GameSetup.Boot(new LaunchOptions { DataDirectory = dir.Path, Seed = 5, Start = start, Autoplay = true });
        var engine = session.Engine;
        while (!session.Script.Done && !engine.QuitRequested)
            HeadlessHost.Run(session, 1);
        int scene = engine.Scenes.ActiveSceneIndex;
        long loading = -1;
        void OnLoading(int _) => loading = GC.GetAllocatedBytesForCurrentThread();
        engine.SceneLoading += OnLoading;
        long bytes = 0;
        int frames = 0;
        bool ended = false;
        // A battle stays on its result screen: its end is counted up to there and a few seconds on.
        for (int after = 0; frames < 60 * 60 && engine.Scenes.ActiveSceneIndex == scene && after < 300; frames++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            HeadlessHost.Run(session, 1);
            bytes += (loading >= 0 ? loading : GC.GetAllocatedBytesForCurrentThread()) - before;
            ended |= EndGameManager.instance is { endGame: true } || loading >= 0;
            if (ended)
                after++;
        }
        engine.SceneLoading -= OnLoading;
        Assert.False(engine.Log.Recent.Any(l => l.Level == LogLevel.Error), "the run logged an error");
        var files = string.Join(" ", Directory.EnumerateFiles(dir.Path, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir.Path, f)).Where(f => !f.StartsWith("backups", StringComparison.Ordinal)).Order());
        return (bytes, frames, ended, files);
    }

    [Theory]
    [InlineData("endless")]
    [InlineData("battle")]
    [InlineData("bonus")]
    public void A_runs_end_makes_nothing_on_the_frame_loop(string start)
    {
        PlayToItsEnd(start);

        // Three runs: a fault shows in every one; a one-off of the runtime (a cache made under load) in one at most.
        var runs = Enumerable.Range(0, 3).Select(_ => PlayToItsEnd(start)).ToArray();

        Assert.All(runs, r => Assert.True(r.Ended, $"{start}: the run did not end in {r.Frames} frames"));
        foreach (var file in new[] { "player_v2.data", "player_ledgers.json", "statistics.json", "cloud/" })
            Assert.Contains(file, runs[0].Files);
        if (start != "battle")
            Assert.Contains("replays/last.rfreplay", runs[0].Files);
        Assert.True(runs.Any(r => r.Bytes == 0), $"{start}: {string.Join(", ", runs.Select(r => r.Bytes))} bytes in three runs");
    }
}
