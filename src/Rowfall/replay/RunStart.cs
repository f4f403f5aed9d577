using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Replay;

/// <summary>
/// Everything a recorded run starts from, taken when its scene loads: the run's seed (the game's random source is
/// reseeded with it), the scene, the daily day, the clocks, the pointer's edge and the game-state values.
/// </summary>
public sealed class RunStart
{
    public int Seed;
    public int Scene;
    /// <summary>The UTC day of a daily run; -1 otherwise.</summary>
    public int DailyDay = -1;
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;
    public double Time;
    public double RealTime;
    public long FrameCount;
    public float TimeScale;
    public float PhysicsAccumulator;
    /// <summary>The first-run hints had been shown before this run.</summary>
    public bool HintsSeen;
    public int Speed = 1;
    /// <summary>The input model's state (pointer edge and tick grid, held keys, the pad).</summary>
    public byte[] InputState = [];
    /// <summary>The operator settings that change play (key bindings, game speed, developer keys), as set.</summary>
    public IReadOnlyList<(string Name, string Value)> Settings = [];
    public IReadOnlyList<(string Name, object? Value)> State = [];

    /// <summary>The state of <paramref name="engine"/> as its scene <paramref name="scene"/> is about to be built.</summary>
    public static RunStart Capture(Engine engine, int scene, int seed, DataManager data)
    {
        var s = new RunStart
        {
            Seed = seed,
            Scene = scene,
            DailyDay = data.DailyDay,
            ScreenWidth = engine.ScreenWidth,
            ScreenHeight = engine.ScreenHeight,
            Time = engine.Time.Time,
            RealTime = engine.Time.RealTime,
            FrameCount = engine.Time.FrameCount,
            TimeScale = engine.Time.TimeScale,
            PhysicsAccumulator = engine.PhysicsAccumulator,
            HintsSeen = Rowfall.Menus.FirstRunHints.Seen(engine),
        };
        s.Speed = engine.Time.Speed;
        using (var input = new MemoryStream())
        {
            using (var w = new BinaryWriter(input, System.Text.Encoding.UTF8, leaveOpen: true))
                engine.Input.WriteState(w);
            s.InputState = input.ToArray();
        }
        var settings = new List<(string, string)>();
        foreach (var name in PlaySettings())
            if (engine.Services.Settings.Get(name) is { } value)
                settings.Add((name, value));
        s.Settings = settings;
        using var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes, System.Text.Encoding.UTF8, leaveOpen: true))
            GameStateFields.Write(w, data);
        bytes.Position = 0;
        using var r = new BinaryReader(bytes);
        s.State = GameStateFields.Read(r);
        return s;
    }

    /// <summary>Puts an engine about to build the run's scene into this state.</summary>
    public void Apply(Engine engine, DataManager data)
    {
        GameStateFields.Apply(data, State);
        engine.Time.Time = Time;
        engine.Time.RealTime = RealTime;
        engine.Time.FrameCount = FrameCount;
        engine.Time.TimeScale = TimeScale;
        engine.PhysicsAccumulator = PhysicsAccumulator;
        engine.Time.Speed = Speed;
        using (var input = new BinaryReader(new MemoryStream(InputState)))
            engine.Input.ReadState(input);
        foreach (var (name, value) in Settings)
            engine.Services.Settings.SetForSession(name, value);
        if (HintsSeen)
            engine.Instances.Once(Rowfall.Menus.FirstRunHints.SeenFlag);
    }

    /// <summary>The run's start into a kept buffer, without garbage.</summary>
    public void Write(ByteSink w)
    {
        w.Write(Seed);
        w.Write(Scene);
        w.Write(DailyDay);
        w.Write(ScreenWidth);
        w.Write(ScreenHeight);
        w.Write(BitConverter.DoubleToInt64Bits(Time));
        w.Write(BitConverter.DoubleToInt64Bits(RealTime));
        w.Write(FrameCount);
        w.Write(BitConverter.SingleToInt32Bits(TimeScale));
        w.Write(BitConverter.SingleToInt32Bits(PhysicsAccumulator));
        w.Write(HintsSeen);
        w.Write(Speed);
        w.Write7BitEncodedInt(InputState.Length);
        w.Write(InputState);
        w.Write7BitEncodedInt(Settings.Count);
        for (int i = 0; i < Settings.Count; i++)
        {
            w.Write(Settings[i].Name);
            w.Write(Settings[i].Value);
        }
        w.Write7BitEncodedInt(State.Count);
        for (int i = 0; i < State.Count; i++)
        {
            var (name, value) = State[i];
            w.Write(name);
            switch (value)
            {
                case int n: w.Write((byte)1); w.Write(n); break;
                case long l: w.Write((byte)2); w.Write(l); break;
                case float f: w.Write((byte)3); w.Write(BitConverter.SingleToInt32Bits(f)); break;
                case double d: w.Write((byte)4); w.Write(BitConverter.DoubleToInt64Bits(d)); break;
                case bool b: w.Write((byte)5); w.Write(b); break;
                default:
                    w.Write((byte)6);
                    w.Write(value != null);
                    if (value is string text)
                        w.Write(text);
                    break;
            }
        }
    }

    public static RunStart Read(BinaryReader r)
    {
        var s = new RunStart
        {
            Seed = r.ReadInt32(),
            Scene = r.ReadInt32(),
            DailyDay = r.ReadInt32(),
            ScreenWidth = r.ReadInt32(),
            ScreenHeight = r.ReadInt32(),
            Time = BitConverter.Int64BitsToDouble(r.ReadInt64()),
            RealTime = BitConverter.Int64BitsToDouble(r.ReadInt64()),
            FrameCount = r.ReadInt64(),
            TimeScale = BitConverter.Int32BitsToSingle(r.ReadInt32()),
            PhysicsAccumulator = BitConverter.Int32BitsToSingle(r.ReadInt32()),
            HintsSeen = r.ReadBoolean(),
            Speed = r.ReadInt32(),
        };
        int inputLength = r.Read7BitEncodedInt();
        if (inputLength is < 0 or > 4096)
            throw new InvalidDataException("the replay's input state is out of range");
        s.InputState = r.ReadBytes(inputLength);
        int settingCount = r.Read7BitEncodedInt();
        var allowed = PlaySettings();
        var settings = new List<(string, string)>();
        for (int i = 0; i < settingCount; i++)
        {
            string name = r.ReadString(), value = r.ReadString();
            if (!allowed.Contains(name))
                throw new InvalidDataException($"the replay sets {name}, which does not change play");
            settings.Add((name, value));
        }
        s.Settings = settings;
        s.State = GameStateFields.Read(r);
        if (s.Scene is not (SceneIndex.Endless or SceneIndex.Battle))
            throw new InvalidDataException("the replay's scene is no run");
        if (s.ScreenWidth is < 1 or > 16384 || s.ScreenHeight is < 1 or > 16384)
            throw new InvalidDataException("the replay's screen size is out of range");
        if (!double.IsFinite(s.Time) || !double.IsFinite(s.RealTime) || s.FrameCount < 0 || !float.IsFinite(s.TimeScale) ||
            !float.IsFinite(s.PhysicsAccumulator) || s.PhysicsAccumulator < 0f || s.PhysicsAccumulator > 1f)
            throw new InvalidDataException("the replay's clocks are out of range");
        return s;
    }

    /// <summary>The operator settings a run's play depends on (the UI scale places the controls presses land on).</summary>
    public static string[] PlaySettings() =>
    [
        .. KeyBindings.Actions.Select(KeyBindings.SettingName),
        Rowfall.Menus.MenuInGame.SpeedSetting,
        Rowfall.Battle.DeveloperKeys.SettingName,
        // Presses are kept in canvas units: the grown layout they landed in must be the same.
        Display.UiScaleSetting,
    ];
}
