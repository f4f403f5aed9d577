using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Replay;

/// <summary>
/// A recorded run played for watching: its own engine (<see cref="Replayer.Prepare"/>, nothing written), fed the
/// recorded frames with their recorded time steps and input at the pace they were played, paused or 1×/2×/4×; a jump to a frame plays the
/// run again from its start to that frame without drawing. The window draws <see cref="Engine"/> while watching.
/// </summary>
public sealed class ReplayWatch : IDisposable
{
    public static readonly int[] Speeds = [1, 2, 4];

    private readonly Action<Engine> _registerScenes;
    private readonly string _scratch;
    private readonly double[] _times;
    private InputTape.Reader _reader = null!;
    private double _due;

    /// <summary>Seconds of the run played at most in one window frame (times the speed).</summary>
    private const double MaxCatchUp = 0.25;

    public ReplayWatch(RecordedRun run, Action<Engine> registerScenes)
    {
        Run = run;
        _registerScenes = registerScenes;
        _times = new double[run.FrameCount + 1];
        var reader = run.Tape().Read();
        for (int i = 0; i < run.FrameCount && reader.Next(); i++)
            _times[i + 1] = _times[i] + reader.Dt;
        SweepScratch();
        _scratch = Path.Combine(Path.GetTempPath(), ScratchPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_scratch);
        Restart();
    }

    public RecordedRun Run { get; }

    /// <summary>Each watch reads an empty folder of its own in the temp folder, removed when it ends.</summary>
    public const string ScratchPrefix = "rowfall-watch-";

    /// <summary>Folders of watches that never ended (the process was killed, the window closed while watching) go once
    /// they are a day old.</summary>
    private static void SweepScratch()
    {
        try
        {
            var old = DateTime.UtcNow.AddDays(-1);
            foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), ScratchPrefix + "*"))
            {
                if (Directory.GetLastWriteTimeUtc(dir) < old)
                    Directory.Delete(dir, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The engine playing the run (replaced by a jump backwards).</summary>
    public Engine Engine { get; private set; } = null!;

    /// <summary>Recorded frames played so far.</summary>
    public int Frame { get; private set; }

    public int FrameCount => Run.FrameCount;

    public bool Paused { get; set; }

    /// <summary>Recorded frames played per call of <see cref="Advance"/>: 1, 2 or 4.</summary>
    public int Speed { get; private set; } = 1;

    public bool Ended => Frame >= FrameCount;

    /// <summary>Recorded seconds of the run up to the frames played.</summary>
    public double Seconds => _times[Frame];

    public double TotalSeconds => _times[FrameCount];

    /// <summary>The frame at which <paramref name="seconds"/> of the run have passed.</summary>
    public int FrameAt(double seconds)
    {
        int i = Array.BinarySearch(_times, seconds);
        return Math.Clamp(i >= 0 ? i : ~i, 0, FrameCount);
    }

    /// <summary>The next speed after the one in use (4× goes back to 1×).</summary>
    public void NextSpeed() => Speed = Speeds[(Array.IndexOf(Speeds, Speed) + 1) % Speeds.Length];

    /// <summary>One frame of the window, <paramref name="realDt"/> seconds after the last: plays the recorded frames
    /// whose time (at <see cref="Speed"/>) has come, each with its own recorded time step, unless paused or ended;
    /// returns how many it played. So the run goes at the pace it was played whatever the display's refresh.</summary>
    public int Advance(float realDt)
    {
        if (Paused || Ended)
        {
            _due = 0;
            return 0;
        }
        // A long stall (the window dragged) is not made up for at once.
        _due = Math.Min(_due + (double)realDt * Speed, MaxCatchUp * Speed);
        int frames = 0;
        while (Frame + frames < FrameCount && _due >= _times[Frame + frames + 1] - _times[Frame + frames] - 1e-9)
        {
            _due -= _times[Frame + frames + 1] - _times[Frame + frames];
            frames++;
        }
        return Play(frames);
    }

    /// <summary>Shows the run as it was after <paramref name="frame"/> frames: forward from here, or again from the
    /// start when that moment has passed.</summary>
    public void SeekTo(int frame)
    {
        frame = Math.Clamp(frame, 0, FrameCount);
        if (frame < Frame)
            Restart();
        Play(frame - Frame);
    }

    /// <summary>The state of the game being watched, hashed as a run's end state is.</summary>
    public byte[] StateHash()
    {
        var caller = Engine.Current;
        Engine.MakeCurrent();
        try
        {
            return EndState.Hash(Engine, Engine.Instances.Get<DataManager>());
        }
        finally
        {
            caller?.MakeCurrent();
        }
    }

    /// <summary>The score shown in the watched game.</summary>
    public long Score => Engine.Instances.Get<DataManager>()?.score ?? 0;

    private void Restart()
    {
        var caller = Engine.Current;
        Engine?.Dispose();
        try
        {
            Engine = Replayer.Prepare(Run, _registerScenes, _scratch, out _);
        }
        finally
        {
            caller?.MakeCurrent();
        }
        _reader = Run.Tape().Read();
        Frame = 0;
        _due = 0;
    }

    private int Play(int frames)
    {
        if (frames <= 0)
            return 0;
        var caller = Engine.Current;
        int played = 0;
        try
        {
            while (played < frames && _reader.Next())
            {
                _reader.Feed(Engine);
                Engine.Step(_reader.Dt);
                played++;
            }
        }
        finally
        {
            caller?.MakeCurrent();
        }
        Frame = played < frames ? FrameCount : Frame + played;
        return played;
    }

    public void Dispose()
    {
        Engine?.Dispose();
        try
        {
            Directory.Delete(_scratch, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
