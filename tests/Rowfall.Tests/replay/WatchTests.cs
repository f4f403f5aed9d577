/*
 * Checks that a recorded run can be watched again exactly, first on ReplayWatch itself and then
 * through the menu's watch screen. A test records a run with ReplayRig, feeds it to a watch and
 * compares state hashes, frame counts or scores with the recording. The direct tests cover speed,
 * seeking, pausing and the temp folder. The menu tests step the rig's own engine, which carries
 * the watch along and has to remain Engine.Current with its data intact.
 */
using Rowfall.Platform;
using Rowfall.Replay;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Replay;

/// <summary>A kept run watched as the window watches it: its own engine fed the recorded frames, paused, sped up,
/// scrubbed, and the player's own game and files untouched.</summary>
public sealed class WatchTests
{
    /// <summary>
    /// Hashes are compared as text, so a failed assert prints both values in a readable form.
    /// </summary>
    private static string Hex(byte[] b) => Convert.ToHexString(b);

    [Fact]
    public void A_watched_run_ends_with_the_recorded_score_and_end_state_at_every_speed()
    {
        // The autopilot aims for 300 frames only; after that nobody plays, which lets the run end
        // by itself and the menu come back.
        using var rig = new ReplayRig(23);
        var run = rig.PlayToEnd(300);
        foreach (int speed in ReplayWatch.Speeds)
        {
            // A new watch for each speed, since the one before has been played to its end.
            using var watch = new ReplayWatch(run, GameSetup.RegisterScenes);
            // NextSpeed goes round the speeds in a circle, so stepping it reaches any entry of
            // Speeds. A value outside that circle would keep this loop going for ever.
            while (watch.Speed != speed)
                watch.NextSpeed();
            int calls = 0;
            // Advance returns the number of recorded frames it played, and zero once none are
            // left. A paused watch returns zero too, so this loop needs a running one.
            while (watch.Advance(HeadlessHost.FrameTime) > 0)
                calls++;

            Assert.True(watch.Ended);
            Assert.Equal(run.FrameCount, watch.Frame);
            // Division rounded up: each call plays as many frames as the speed, and the last call
            // plays what remains. A run of 10 frames at speed 4 gives (10 + 3) / 4 = 3 calls,
            // playing 4, 4 and 2.
            Assert.Equal((run.FrameCount + speed - 1) / speed, calls);
            Assert.Equal(run.Score, watch.Score);
            Assert.Equal(Hex(run.EndHash), Hex(watch.StateHash()));
            // The last argument is the number of decimal places compared, which absorbs rounding
            // in the summed time.
            Assert.Equal(run.Seconds, watch.TotalSeconds, 6);
        }
    }

    [Fact]
    public void A_battle_left_midway_watches_to_its_recorded_end()
    {
        // The battle is left after 500 frames and not played out, so its recorded end is the state
        // at the moment of leaving.
        using var rig = new ReplayRig(5, start: "battle");
        var run = rig.PlayThenLeave(500);
        Assert.Equal(SceneIndex.Battle, run.Start.Scene);
        using var watch = new ReplayWatch(run, GameSetup.RegisterScenes);
        watch.SeekTo(run.FrameCount);
        Assert.Equal(Hex(run.EndHash), Hex(watch.StateHash()));
    }

    [Fact]
    public void A_watch_reads_a_folder_of_its_own_removed_at_its_end_and_day_old_leftovers_go()
    {
        using var rig = new ReplayRig(5);
        var run = rig.PlayThenLeave(60);
        // Both names carry ScratchPrefix, so only their age can set them apart for the cleanup.
        // The Guid keeps test runs that share the temp folder from meeting in one name.
        string stale = Path.Combine(Path.GetTempPath(), ReplayWatch.ScratchPrefix + "stale-" + Guid.NewGuid().ToString("N"));
        string fresh = Path.Combine(Path.GetTempPath(), ReplayWatch.ScratchPrefix + "fresh-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(stale);
        Directory.CreateDirectory(fresh);
        // Two days back puts this folder past the one-day limit, while the other keeps its
        // creation time of just now.
        Directory.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddDays(-2));
        try
        {
            // Disposed by hand instead of with using, because the asserts below look at the disk
            // after the watch has gone.
            var watch = new ReplayWatch(run, GameSetup.RegisterScenes);
            // The path is read while the watch is alive and kept for the check after Dispose.
            string own = watch.Engine.DataDirectory;
            Assert.True(Directory.Exists(own));
            Assert.NotEqual(rig.DataDirectory, own);
            watch.SeekTo(run.FrameCount);
            watch.Dispose();

            Assert.False(Directory.Exists(own));
            Assert.False(Directory.Exists(stale));
            Assert.True(Directory.Exists(fresh));
        }
        finally
        {
            // The fresh folder is meant to survive the watch, so the test removes it itself, also
            // when an assert has failed.
            Directory.Delete(fresh, recursive: true);
        }
    }

    [Fact]
    public void Scrubbing_to_a_frame_gives_the_state_of_playing_to_it_forward_or_back()
    {
        using var rig = new ReplayRig(5);
        var run = rig.PlayThenLeave(700);
        // 450 lies inside the 700 frames played, which leaves room to seek past it and come back.
        const int n = 450;
        using var played = new ReplayWatch(run, GameSetup.RegisterScenes);
        // At normal speed one frame time plays one recorded frame, so after the loop the watch
        // stands at frame n without any seek.
        for (int i = 0; i < n; i++)
            Assert.Equal(1, played.Advance(HeadlessHost.FrameTime));
        string atN = Hex(played.StateHash());
        // A headless replay cut off after n frames gives the same hash, so the watch agrees with a
        // second way of playing and not just with itself.
        Assert.Equal(Hex(GameSetup.PlayReplay(run, rig.Scratch, frames: n).EndHash), atN);

        using var scrubbed = new ReplayWatch(run, GameSetup.RegisterScenes);
        // Taken before any frame is played, to compare with the seek to zero further down.
        string atStart = Hex(scrubbed.StateHash());
        scrubbed.SeekTo(n);
        Assert.Equal(n, scrubbed.Frame);
        Assert.Equal(atN, Hex(scrubbed.StateHash()));
        scrubbed.SeekTo(run.FrameCount);
        // The state has to differ here, or coming back to n would prove nothing.
        Assert.NotEqual(atN, Hex(scrubbed.StateHash()));
        scrubbed.SeekTo(n); // back: played again from the start
        Assert.Equal(atN, Hex(scrubbed.StateHash()));
        scrubbed.SeekTo(0);
        Assert.Equal(atStart, Hex(scrubbed.StateHash()));
        Assert.NotEqual(atStart, atN);
        // FrameAt turns seconds into a frame number; the time reached after n frames has to lead
        // back to exactly n.
        Assert.Equal(n, scrubbed.FrameAt(played.Seconds));
    }

    [Fact]
    public void Pausing_stops_the_frames_and_the_speed_goes_one_two_four()
    {
        using var rig = new ReplayRig(5);
        var run = rig.PlayThenLeave(200);
        using var watch = new ReplayWatch(run, GameSetup.RegisterScenes);
        // Seeking first puts the pause in the middle of the run, so a result of zero can't come
        // from having reached the end.
        watch.SeekTo(50);
        watch.Paused = true;
        string before = Hex(watch.StateHash());
        for (int i = 0; i < 20; i++)
            Assert.Equal(0, watch.Advance(HeadlessHost.FrameTime));
        Assert.Equal(50, watch.Frame);
        Assert.Equal(before, Hex(watch.StateHash()));

        watch.Paused = false;
        Assert.Equal(1, watch.Advance(HeadlessHost.FrameTime));
        watch.NextSpeed();
        Assert.Equal(2, watch.Advance(HeadlessHost.FrameTime));
        watch.NextSpeed();
        Assert.Equal(4, watch.Advance(HeadlessHost.FrameTime));
        watch.NextSpeed();
        Assert.Equal(1, watch.Speed);
        // 50 from the seek plus 1, 2 and 4 played frames make 57. The third NextSpeed only wraps
        // the speed back to one.
        Assert.Equal(57, watch.Frame);
        // The pace is the recorded one whatever the window's refresh: 144 Hz frames play a 60 Hz run at 60 frames a second.
        int played = 0;
        // 144 steps of 1/144 second add up to one second. Rounding in that sum can leave the
        // sixtieth frame just short of due, so 59 passes as well. From frame 57 this stays well
        // within the run.
        for (int i = 0; i < 144; i++)
            played += watch.Advance(1f / 144f);
        Assert.InRange(played, 59, 60);
    }

    [Fact]
    public void Watching_through_the_menu_leaves_the_players_game_and_files_as_they_were()
    {
        using var rig = new ReplayRig(5);
        var run = rig.PlayThenLeave(400);
        var engine = rig.Engine;
        // A few menu frames run before the values and files are noted, so whatever the menu does
        // on arrival belongs to the starting point.
        for (int i = 0; i < 5; i++)
            engine.Step(HeadlessHost.FrameTime);
        var data = DataManager.instance!;
        var best = (data.highScore, data.score);
        var files = Snapshot(rig.DataDirectory);
        // Makes sure the snapshot really covers the recorded run, which is the file the watch
        // reads from.
        Assert.Contains(Path.Combine(RunRecorder.Folder, RunRecorder.LastName), files.Keys);

        ScreenPresses.PressMiddle(engine, WatchUi.ButtonName);
        engine.Step(HeadlessHost.FrameTime);
        var screen = engine.Instances.Get<WatchScreen>()!;
        // Opening the screen alone starts no watch; that takes the Watch button.
        Assert.Null(WatchScreen.Showing(engine));
        ScreenPresses.PressMiddle(engine, "Watch");
        var watch = WatchScreen.Showing(engine);
        Assert.NotNull(watch);
        Assert.Equal(run.FrameCount, watch!.FrameCount);
        // The menu's engine drives the watch, so 30 of its steps play 30 recorded frames.
        for (int i = 0; i < 30; i++)
            engine.Step(HeadlessHost.FrameTime);
        Assert.Equal(30, watch.Frame);
        // The watch runs an engine of its own within these steps, and the static Engine.Current
        // must point to the player's engine again afterwards.
        Assert.Same(engine, Engine.Current);

        ScreenPresses.PressMiddle(engine, "Pause");
        engine.Step(HeadlessHost.FrameTime);
        Assert.Equal(30, watch.Frame);
        // The slider's value is a frame number, taken up in the next step. The watch is still
        // paused, so that step adds no frame and the result is exactly 300.
        screen.scrub.Value = 300f;
        engine.Step(HeadlessHost.FrameTime);
        Assert.Equal(300, watch.Frame);
        Assert.Contains("score", screen.timeText.Text);

        // The key stays down for one whole step so that the engine sees the press, and is released
        // so that it doesn't act on later frames.
        engine.Input.PressKey(Key.Escape);
        engine.Step(HeadlessHost.FrameTime);
        engine.Input.ReleaseKey(Key.Escape);
        engine.Step(HeadlessHost.FrameTime);
        Assert.Null(WatchScreen.Showing(engine));
        Assert.True(engine.Ui.DrawOrder.OfType<UiButton>().Any(b => b.GameObject.Name == WatchUi.ButtonName), "the menu is not back");
        Assert.Same(data, DataManager.instance);
        Assert.Equal(best, (data.highScore, data.score));
        // Runs the save that leaving the game makes. If the watch had leaked into the player's
        // progress, it would reach the files here and the snapshots would differ.
        Rowfall.Menus.AppExit.SaveOnExit(engine);
        Assert.Equal(files, Snapshot(rig.DataDirectory));
    }

    [Fact]
    public void A_replay_exports_to_a_path_and_imports_back_and_another_versions_file_is_refused()
    {
        using var rig = new ReplayRig(5);
        var run = rig.PlayThenLeave(150);
        var engine = rig.Engine;
        engine.Step(HeadlessHost.FrameTime);
        ScreenPresses.PressMiddle(engine, WatchUi.ButtonName);
        engine.Step(HeadlessHost.FrameTime);
        var screen = engine.Instances.Get<WatchScreen>()!;
        // Nothing creates the "out" folder beforehand, so the export has to make it.
        string path = Path.Combine(rig.Scratch, "out", "mine" + ReplayFile.Extension);
        screen.pathField.Text = path;
        screen.ClickOnExport(0);
        Assert.Contains(path, screen.message.Text);
        var exported = ReplayFile.Read(File.ReadAllBytes(path));
        Assert.Equal(Hex(run.EndHash), Hex(exported.EndHash));

        screen.ClickOnImport();
        Assert.Equal(run.FrameCount, WatchScreen.Showing(engine)?.FrameCount);
        screen.ClickOnBack();
        Assert.Null(WatchScreen.Showing(engine));

        // Only the version changes, and the run is written over the same path as a well-formed
        // file, so the version is the one reason left to refuse it.
        run.GameVersion = "0.0.1-other";
        File.WriteAllBytes(path, ReplayFile.Write(run));
        // The way back closed the screen, so it is opened again and the path entered anew.
        screen.Open();
        screen.pathField.Text = path;
        screen.ClickOnImport();
        Assert.Null(WatchScreen.Showing(engine));
        // The message has to name both versions, the file's and the game's.
        Assert.Contains("0.0.1-other", screen.message.Text);
        Assert.Contains(ReplayFile.CurrentGameVersion, screen.message.Text);
    }

    [Fact]
    public void A_watched_run_that_cannot_be_played_on_ends_the_watching_and_the_menu_plays_on()
    {
        using var rig = new ReplayRig(5);
        rig.PlayThenLeave(200);
        var engine = rig.Engine;
        engine.Step(HeadlessHost.FrameTime);
        ScreenPresses.PressMiddle(engine, WatchUi.ButtonName);
        engine.Step(HeadlessHost.FrameTime);
        var screen = engine.Instances.Get<WatchScreen>()!;
        // Counts how often a watch builds its scenes. The first build works and starts the watch;
        // the second, needed for going back, throws. The hook must be in place before Watch is
        // pressed.
        int built = 0;
        screen.registerScenes = e =>
        {
            if (++built > 1)
                throw new InvalidOperationException("broken on purpose");
            GameSetup.RegisterScenes(e);
        };
        ScreenPresses.PressMiddle(engine, "Watch");
        Assert.NotNull(WatchScreen.Showing(engine));
        // Plays past frame 5, so that the slider value set next lies behind the current frame.
        for (int i = 0; i < 20; i++)
            engine.Step(HeadlessHost.FrameTime);
        screen.scrub.Value = 5f; // back: the run is built again, and that fails

        engine.Step(HeadlessHost.FrameTime);
        // The exception stays inside the step: the watch is closed and the screen shows a message,
        // while the menu's engine and scene carry on.
        Assert.Null(WatchScreen.Showing(engine));
        Assert.Equal("This replay could not be played to its end.", screen.message.Text);
        Assert.Same(engine, Engine.Current);
        Assert.Equal(SceneIndex.MainMenu, engine.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// Maps each file's relative path to the SHA-256 of its content, so an added, missing or
    /// changed file makes two snapshots unequal. Log and lock files are left out, since a running
    /// game can touch them without any change to the progress.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".log", StringComparison.Ordinal) && !f.EndsWith(".lock", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => Hex(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));
}
