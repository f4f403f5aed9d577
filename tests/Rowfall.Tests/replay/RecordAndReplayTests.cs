/*
 * Records runs in several ways and checks that replaying them gives the recorded frame count,
 * score and end hash. Most tests drive a ReplayRig, take a RecordedRun from it and hand it to
 * Replay, often by way of ReplayFile's bytes so that the format is tested too. Others check the
 * opposite: changed input must end differently, and foreign, cut or unknown files must be refused.
 * The last test works on InputTape alone, without an engine.
 */
using Rowfall.Platform;
using Rowfall.Replay;
using Rowfall.State;

namespace Rowfall.Tests.Replay;

/// <summary>A run played through the menu is recorded by the game, kept as a file, and a fresh headless engine
/// replaying the file ends in the same score and the same end state.</summary>
public sealed class RecordAndReplayTests
{
    [Theory]
    [InlineData(5, 900)]
    [InlineData(23, 300)]
    public void A_run_to_its_end_replays_from_its_kept_file_to_the_same_end(int seed, int aimFrames)
    {
        using var rig = new ReplayRig(seed);
        var run = rig.PlayToEnd(aimFrames);

        // These two checks rule out a run that ended during the aiming or hit nothing, for which a
        // matching replay would prove little.
        Assert.True(run.FrameCount > aimFrames, $"the run lasted {run.FrameCount} frames");
        Assert.True(run.Score > 0, "the run broke no brick");
        var file = Path.Combine(rig.DataDirectory, RunRecorder.Folder, RunRecorder.LastName);
        // The replay below is fed from the file on disk, so the recorder's saving and the reader
        // are both part of the test.
        var kept = ReplayFile.Read(File.ReadAllBytes(file));
        Assert.Equal(run.Score, kept.Score);
        Assert.Equal(run.EndHash, kept.EndHash);

        var outcome = rig.Replay(kept);

        Assert.Equal(run.FrameCount, outcome.Frames);
        Assert.Equal(run.Score, outcome.Score);
        Assert.Equal(Convert.ToHexString(run.EndHash), Convert.ToHexString(outcome.EndHash));
    }

    [Fact]
    public void A_first_run_with_bonus_bar_presses_closed_by_the_window_is_kept_and_replays()
    {
        // The first run of an install: a bonus game, the first-run hints; the autopilot fires bonuses by pressing
        // their buttons through the UI's hit test, as the window's clicks do; the game closes mid-run.
        using var dir = new Rowfall.Tests.State.TempDataDir();
        using var scratch = new Rowfall.Tests.State.TempDataDir();
        // Booted directly on an empty data directory, which makes this the first start of the
        // game.
        var session = Rowfall.Scenes.GameSetup.Boot(new LaunchOptions
        {
            DataDirectory = dir.Path,
            Seed = 5,
            Start = "endless",
            AutoAim = true,
            EnvironmentVariable = _ => null,
        });
        HeadlessHost.Run(session, 3600);
        // Read before Shutdown, while the engine's data is still there.
        int stock = session.Engine.Instances.Get<DataManager>()!.freezeCounter;
        // Nothing has ended the run before this, so shutting down must itself leave the finished
        // file that is read next.
        Rowfall.Scenes.GameSetup.Shutdown(session.Engine);
        var kept = ReplayFile.Read(File.ReadAllBytes(Path.Combine(dir.Path, RunRecorder.Folder, RunRecorder.LastName)));

        Assert.True(kept.Start.State.Contains(("bonusGame", true)), "not a bonus game");
        // Shows that a freeze was really fired; otherwise the replay would not cover a press on
        // the bonus bar.
        Assert.True(stock < 1, "the autopilot fired no freeze");
        var outcome = Rowfall.Scenes.GameSetup.PlayReplay(kept, scratch.Path);
        Assert.Equal(kept.FrameCount, outcome.Frames);
        Assert.Equal(kept.Score, outcome.Score);
        Assert.True(outcome.Matches(kept));
    }

    [Fact]
    public void A_second_run_after_a_first_in_the_same_game_replays_alone()
    {
        using var rig = new ReplayRig(9);
        var first = rig.PlayThenLeave(400);
        // Back on the menu: press Play again, as a player does, then play differently.
        rig.Engine.FindComponent<Rowfall.Menus.MainMenu>()!.PlayEndlessMode();
        rig.Engine.Step(HeadlessHost.FrameTime);
        // Played at 144 frames a second, so 700 frames are a little under 5 seconds, and the
        // replay has to take its frame lengths from the recording.
        var second = rig.PlayThenLeave(700, dt: 1f / 144f);

        Assert.NotEqual(first.Start.Seed, second.Start.Seed);
        // The engine's frame counter runs on between runs, so a replay in a fresh engine has to
        // take its starting value from the recording.
        Assert.True(second.Start.FrameCount > first.FrameCount, "the second run starts later in the game's life");
        var outcome = rig.Replay(second);
        Assert.True(outcome.Matches(second), $"score {outcome.Score} vs {second.Score}");
        // The first run is replayed after the second, so neither recording may depend on the order
        // of play.
        Assert.True(rig.Replay(first).Matches(first));
    }

    [Fact]
    public void Keys_game_speed_a_rebound_key_a_gamepad_and_reduced_effects_replay_as_played()
    {
        using var rig = new ReplayRig(31, start: "menu", autoAim: false);
        var e = rig.Engine;
        // The speed key rebound before the run: the replay must find the same action on the same key.
        Assert.True(e.Keys.Bind(PlayAction.Speed, Key.V));
        // Reduced effects draw fewer sparks from the effects' own random source; the replay plays with full effects.
        e.Effects.Reduced = true;
        e.FindComponent<Rowfall.Menus.MainMenu>()!.PlayEndlessMode();
        e.Step(1f / 60f);
        var input = e.Input;
        int fastest = 1;
        for (int i = 0; i < 900; i++)
        {
            // The speed key goes down before one step and up before the next, twice in the run, so
            // each press lasts a single frame.
            if (i == 60 || i == 400)
                input.PressKey(e.Keys[PlayAction.Speed]);
            if (i == 61 || i == 401)
                input.ReleaseKey(e.Keys[PlayAction.Speed]);
            if (i == 120)
                input.PressKey(e.Keys[PlayAction.Bonus1]);
            // The D-pad is held left for frames 200 to 229 and let go for 230 to 259, while the
            // stick sways through the sine all along.
            if (i >= 200 && i < 260)
                input.SetPad(new PadSample(i < 230 ? PadButtons.DPadLeft : PadButtons.None, new(MathF.Sin(i * 0.1f), 0.2f)), "Pad One");
            // The pointer is held up to frame 689 and then reported up for ten frames. Its X runs
            // from 200 to 249 and jumps back: frame 549 gives 249, frame 550 gives 200.
            if (i >= 500 && i < 700)
                input.SetPointer(i < 690, new(200f + i % 50, 300f));
            // One long frame and two short ones, 0.02 s on average, so the 900 frames cover about
            // 18 seconds in uneven steps.
            e.Step(i % 3 == 0 ? 1f / 30f : 1f / 75f);
            fastest = Math.Max(fastest, e.Time.Speed);
        }
        // Leaving for the menu ends the run; the recorder's Last is read after one more step.
        e.Scenes.LoadScene(SceneIndex.MainMenu);
        e.Step(1f / 60f);
        var run = rig.Recorder.Last!;

        Assert.True(fastest > 1, "the speed key did not speed the game up");
        var outcome = rig.Replay(ReplayFile.Read(ReplayFile.Write(run)));
        Assert.True(outcome.Matches(run), $"score {outcome.Score} vs {run.Score}");
    }

    [Fact]
    public void An_edited_input_frame_gives_another_end()
    {
        using var rig = new ReplayRig(5);
        var run = rig.PlayToEnd(900);
        // The same frames, but the held pointer moved sideways a little from half-way through the aiming on (a shot
        // takes its aim where the drag ends, so the edit holds until the press ends).
        var tape = new InputTape();
        var reader = run.Tape().Read();
        int downFrames = 0;
        bool moved = false, editing = false;
        while (reader.Next())
        {
            var pointer = reader.Pointer;
            // Only held frames are counted, and the count passes 200 just once, so the edit cannot
            // begin again at a later press. The flag moved stays set to show that it took place.
            if (pointer.Down && ++downFrames == 200)
                editing = moved = true;
            // Ends the edit in the frame the pointer is let go, so that frame keeps its recorded
            // position.
            editing &= pointer.Down;
            if (editing)
                pointer.Position.X += 60f;
            // The UI events go onto the tape ahead of the Append of the frame they were read with,
            // in the order they were read.
            foreach (var (kind, point, value) in reader.UiEvents)
                tape.Ui(kind, point, value);
            tape.Append(reader.Dt, pointer, reader.Keys, reader.Held, reader.Pad, reader.PadName);
        }
        Assert.True(moved, $"the pointer was held in {downFrames} frames only");
        var frames = tape.ToArray();
        // Start, score and end hash stay as recorded, so the frames alone can make the replay end
        // differently.
        var edited = new RecordedRun
        {
            GameVersion = run.GameVersion,
            Start = run.Start,
            Frames = frames,
            FrameCount = run.FrameCount,
            Score = run.Score,
            EndHash = run.EndHash,
        };

        var outcome = rig.Replay(edited);

        Assert.False(outcome.Matches(run));
    }

    [Fact]
    public void A_file_of_another_version_or_no_replay_at_all_is_refused_with_a_message()
    {
        using var rig = new ReplayRig(5);
        var run = rig.PlayThenLeave(120);
        // The file takes its version from the run, so changing it here gives a file that is sound
        // in all but its version.
        run.GameVersion = "0.0.1-other";
        var other = ReplayFile.Write(run);

        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(other));
        Assert.True(e.OtherVersion);
        Assert.Contains("0.0.1-other", e.Message);
        Assert.Contains(ReplayFile.CurrentGameVersion, e.Message);

        Assert.Contains("not a Rowfall replay", Assert.Throws<ReplayException>(() => ReplayFile.Read("hello"u8.ToArray())).Message);
        run.GameVersion = ReplayFile.CurrentGameVersion;
        var good = ReplayFile.Write(run);
        // Cutting the last ten bytes leaves the beginning whole, so the file is still recognised
        // as a replay and must be refused as damaged instead.
        var cut = good.AsSpan(0, good.Length - 10).ToArray();
        Assert.Contains("damaged", Assert.Throws<ReplayException>(() => ReplayFile.Read(cut)).Message);
    }

    [Fact]
    public void The_tape_packs_idle_frames_and_reads_back_every_frame()
    {
        var tape = new InputTape();
        var keys = new[] { Key.Space };
        for (int i = 0; i < 1000; i++)
            tape.Append(1f / 60f, new PointerSample(i is >= 300 and < 310, new(i >= 300 ? 7.5f : 1f, 2f)), i == 500 ? keys : []);
        // Under 150 bytes for 1000 frames is less than a sixth of a byte each, possible only if
        // unchanged frames are packed together. The input changes just at frames 300, 310, 500 and
        // 501.
        Assert.True(tape.Length < 150, $"{tape.Length} bytes");

        var back = InputTape.FromBytes(tape.ToArray(), tape.Frames).Read();
        for (int i = 0; i < 1000; i++)
        {
            Assert.True(back.Next());
            Assert.Equal(1f / 60f, back.Dt);
            Assert.Equal(i is >= 300 and < 310, back.Pointer.Down);
            Assert.Equal(i >= 300 ? 7.5f : 1f, back.Pointer.Position.X);
            Assert.Equal(i == 500 ? 1 : 0, back.Keys.Length);
        }
        // The tape must also end after exactly the frames that were appended.
        Assert.False(back.Next());
    }
}
