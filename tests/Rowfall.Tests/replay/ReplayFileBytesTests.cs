/*
 * Compares the replay file and the end state with reference bytes built here by plain stream
 * encoders. StreamEncoded writes a readable header and then a Brotli body that begins with
 * StreamStart, while StreamEndState walks the live engine. Synthetic supplies made-up runs of
 * chosen sizes, and the later tests use runs played in a ReplayRig. The references define the
 * expected format, so a change to the order or width of a field must be made on both sides and
 * makes older files differ.
 */
using System.IO.Compression;
using System.Text;
using Rowfall.Platform;
using Rowfall.Replay;
using Rowfall.State;

namespace Rowfall.Tests.Replay;

/// <summary>The replay file and end state written through kept buffers are, byte for byte, what the stream encoders
/// wrote before (a BinaryWriter over a Brotli stream at its optimal level), for runs of every shape, also when one
/// writer encodes them one after another.</summary>
public sealed class ReplayFileBytesTests
{
    // The run's start as the stream encoder wrote it before.
    private static void StreamStart(BinaryWriter w, RunStart s)
    {
        // The order of these calls is the format. Each Write overload follows the declared type of
        // its field, so changing a type in RunStart changes the bytes as well.
        w.Write(s.Seed);
        w.Write(s.Scene);
        w.Write(s.DailyDay);
        w.Write(s.ScreenWidth);
        w.Write(s.ScreenHeight);
        w.Write(BitConverter.DoubleToInt64Bits(s.Time));
        w.Write(BitConverter.DoubleToInt64Bits(s.RealTime));
        w.Write(s.FrameCount);
        w.Write(BitConverter.SingleToInt32Bits(s.TimeScale));
        w.Write(BitConverter.SingleToInt32Bits(s.PhysicsAccumulator));
        w.Write(s.HintsSeen);
        w.Write(s.Speed);
        // Lengths take seven bits to a byte: 4 is the single byte 04, while 300 takes two, AC 02.
        w.Write7BitEncodedInt(s.InputState.Length);
        w.Write(s.InputState);
        w.Write7BitEncodedInt(s.Settings.Count);
        foreach (var (name, value) in s.Settings)
        {
            w.Write(name);
            w.Write(value);
        }
        w.Write7BitEncodedInt(s.State.Count);
        foreach (var (name, value) in s.State)
        {
            w.Write(name);
            switch (value)
            {
                // Values are boxed, so each gets a byte naming its type, followed by its
                // fixed-width content.
                case int i: w.Write((byte)1); w.Write(i); break;
                case long l: w.Write((byte)2); w.Write(l); break;
                case float f: w.Write((byte)3); w.Write(BitConverter.SingleToInt32Bits(f)); break;
                case double d: w.Write((byte)4); w.Write(BitConverter.DoubleToInt64Bits(d)); break;
                case bool b: w.Write((byte)5); w.Write(b); break;
                // Strings and null share tag 6, with a flag for whether there is a value: null
                // gives 06 00, and "ab" gives 06 01 02 61 62.
                default:
                    w.Write((byte)6);
                    w.Write(value != null);
                    if (value is string text)
                        w.Write(text);
                    break;
            }
        }
    }

    // The end state as the stream encoder wrote it before: the reference for the kept buffer's bytes.
    private static byte[] StreamEndState(Engine engine, DataManager? data)
    {
        using var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes, Encoding.UTF8, leaveOpen: true))
        {
            // Without a data manager this section is left out and nothing marks its absence.
            if (data != null)
                GameStateFields.Write(w, data, play: true);
            w.Write(BitConverter.DoubleToInt64Bits(engine.Time.Time));
            w.Write(engine.Time.FrameCount);
            foreach (var o in engine.Objects)
            {
                // KeepOnLoad is asked of the topmost parent, so a child of a kept object is left
                // out along with it.
                var root = o;
                while (root.Parent != null)
                    root = root.Parent;
                if (o.IsDestroying || root.KeepOnLoad)
                    continue;
                w.Write(o.Name);
                w.Write(o.ActiveInHierarchy);
                var p = o.Transform.Position;
                w.Write(BitConverter.SingleToInt32Bits(p.X));
                w.Write(BitConverter.SingleToInt32Bits(p.Y));
                w.Write(BitConverter.SingleToInt32Bits(o.Transform.Rotation));
            }
        }
        return bytes.ToArray();
    }

    // The encoder the files were written with before: the reference for every byte.
    private static byte[] StreamEncoded(RecordedRun run)
    {
        using var body = new MemoryStream();
        // The compressor writes its last bytes only when closed, so body is complete after this
        // block; leaveOpen keeps the memory stream usable.
        using (var brotli = new BrotliStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(brotli, Encoding.UTF8))
        {
            StreamStart(w, run.Start);
            w.Write(run.FrameCount);
            w.Write(BitConverter.DoubleToInt64Bits(run.Seconds));
            w.Write7BitEncodedInt(run.Frames.Length);
            w.Write(run.Frames);
            w.Write(run.Score);
            // The hash length takes one byte, enough for the 32 bytes of SHA-256.
            w.Write((byte)run.EndHash.Length);
            w.Write(run.EndHash);
        }
        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            // The header stays uncompressed: eight raw characters without a length, two bytes of
            // format version, then the game version with its length in front.
            w.Write("RFREPLAY"u8);
            w.Write((ushort)ReplayFile.FormatVersion);
            w.Write(run.GameVersion);
            // CopyTo starts at the current position, which is at the end after writing, so the
            // body is rewound first.
            body.Position = 0;
            body.CopyTo(file);
        }
        return file.ToArray();
    }

    /// <summary>
    /// Builds the same run for the same arguments. The state holds a value for each type tag and a
    /// null, and the numbers include NaN, negatives and a frame count near the top of long. The
    /// tape bytes are not real input, so these runs serve for encoding and not for replaying.
    /// </summary>
    private static RecordedRun Synthetic(int tapeBytes, int seed, string text)
    {
        var random = new Random(seed);
        var tape = new byte[tapeBytes];
        // Half noise, half runs: both the literal and the matching paths of the compressor.
        random.NextBytes(tape.AsSpan(0, tapeBytes / 2));
        return new RecordedRun
        {
            GameVersion = ReplayFile.CurrentGameVersion,
            Start = new RunStart
            {
                Seed = seed,
                Scene = SceneIndex.Battle,
                DailyDay = 20_000 + seed,
                Time = 12.5 * seed,
                RealTime = -1,
                FrameCount = long.MaxValue - seed,
                TimeScale = 0.5f,
                PhysicsAccumulator = 1e-7f,
                HintsSeen = true,
                Speed = 4,
                InputState = [1, 2, 3, (byte)seed],
                Settings = [("keys", text), ("speed", "")],
                State = [("a" + text, 7), ("b", -8L), ("c", 1.5f), ("d", double.NaN), ("e", true), ("f", text), ("g", null)],
            },
            Frames = tape,
            FrameCount = tapeBytes / 3,
            Seconds = tapeBytes / 180.0,
            Score = -seed * 1_000_000_007L,
            EndHash = System.Security.Cryptography.SHA256.HashData(tape),
        };
    }

    public static TheoryData<string, int> Shapes => new()
    {
        { "an empty tape", 0 },
        { "a short run", 700 },
        { "one compressor block", 64 * 1024 - 100 },
        { "several blocks", 300 * 1024 },
        { "a long run in the window", 1_100_000 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_run_of_any_shape_gives_the_stream_encoders_bytes(string shape, int tapeBytes)
    {
        // The remainder gives each size a fixed seed, for example 700 % 97 = 21. The accented
        // letter and the snowman take two and three bytes in UTF-8, so a length counted in
        // characters would show up as a difference.
        var run = Synthetic(tapeBytes, tapeBytes % 97, "Název ☃ " + shape);

        Assert.Equal(StreamEncoded(run), ReplayFile.Write(run));
    }

    [Fact]
    public void One_writer_gives_each_run_its_own_bytes_after_a_larger_one()
    {
        var writer = new ReplayWriter(1024);
        // A long run comes first, then a short one, so bytes left over from the long one would
        // show in the next file; the third has empty text.
        foreach (var run in new[] { Synthetic(300 * 1024, 1, "long"), Synthetic(500, 2, "short"), Synthetic(40_000, 3, "") })
        {
            writer.Encode(run.GameVersion, run.Start, run.Frames, run.FrameCount, run.Seconds, run.Score, run.EndHash);
            // Copied and compared before the next Encode puts another run into the same writer.
            Assert.Equal(StreamEncoded(run), writer.File.ToArray());
        }
    }

    [Theory]
    [InlineData("endless", 900)]
    [InlineData("battle", 1500)]
    public void A_played_run_ends_with_the_same_state_bytes_and_file(string start, int frames)
    {
        using var rig = new ReplayRig(7, start);
        for (int i = 0; i < frames; i++)
        {
            rig.Session.BeforeFrame(HeadlessHost.FrameTime);
            rig.Engine.Step(HeadlessHost.FrameTime);
        }
        var sink = new ByteSink(16);
        EndState.Write(sink, rig.Engine, DataManager.instance);
        // No step is taken between the two encodings, so both see the engine in the same state.
        Assert.Equal(StreamEndState(rig.Engine, DataManager.instance), sink.Written.ToArray());

        // Leaves the run without playing further frames, which ends the recording and keeps its
        // file.
        var run = rig.PlayThenLeave(0);
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(run.EndBytes!), run.EndHash);
        var kept = File.ReadAllBytes(Path.Combine(rig.Recorder.FolderPath, RunRecorder.LastName));
        Assert.Equal(StreamEncoded(run), kept);
        Assert.Equal(run.Score, ReplayFile.Read(kept).Score);
    }

    [Fact]
    public void Later_runs_of_one_game_record_and_keep_only_their_own_frames()
    {
        using var rig = new ReplayRig(3);
        var first = rig.PlayThenLeave(400);
        // A copy taken now, so that a later run writing over the first one's frames would be
        // noticed below.
        var firstFrames = first.Frames.ToArray();
        // The third run records on the first one's tape.
        foreach (int frames in new[] { 300, 200 })
        {
            // MainMenu.instance is reached without naming an engine, so the rig's engine is made
            // the current one first.
            rig.Engine.MakeCurrent();
            Rowfall.Menus.MainMenu.instance!.PlayEndlessMode();
            rig.Engine.Step(HeadlessHost.FrameTime);
            Assert.True(rig.Recorder.Recording);

            var run = rig.PlayThenLeave(frames);

            Assert.NotSame(first, run);
            // The earlier recording must stay whole although the recorder goes on using its tape.
            Assert.Equal(firstFrames, first.Frames);
            Assert.True(rig.Replay(run).Matches(run), $"the run of {frames} frames does not replay");
            var kept = File.ReadAllBytes(Path.Combine(rig.Recorder.FolderPath, RunRecorder.LastName));
            Assert.Equal(StreamEncoded(run), kept);
            // The run has to replay both from memory and from its file, since a frame left over
            // from an earlier run could spoil either.
            Assert.True(rig.Replay(ReplayFile.Read(kept)).Matches(run), "the kept file does not replay");
        }
    }
}
