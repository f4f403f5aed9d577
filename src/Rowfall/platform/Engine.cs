namespace Rowfall.Platform;

/// <summary>
/// The headless engine: scene objects, component moments, scenes, routines, time, input, physics and the log.
/// One call of <see cref="Step"/> runs one frame:
/// 1. clocks advance, input is sampled and <see cref="Services.Pump"/> delivers finished background work
///    (HTTP replies, advertising and cloud results) on this thread;
/// 2. fixed physics steps of scaled time run, each delivering contact begin and stay;
/// 3. Start for components that have not had it (creation order), then Update of the active components that have one,
///    then the frame watches (<see cref="SharedLook{T}"/>);
/// 4. routines resume; then LateUpdate (likewise), then the late frame watches;
/// 5. destroyed objects go away; a requested scene load happens and its objects wake.
/// The host renders afterwards.
/// Object creation, copying and pools live in Engine.Objects.cs, finding in Engine.Finding.cs, the component lists in
/// Engine.Registration.cs, component moments (wake, sleep, destroy) in Engine.Lifecycle.cs, Start in Engine.Starts.cs.
/// </summary>
public sealed partial class Engine : IDisposable
{
    // The engine that code without an engine reference of its own (Singleton<T>.instance, DataManager.instance) means:
    // the one last created or stepped in this flow of execution. Background completions flow with it.
    private static readonly AsyncLocal<Engine?> s_current = new();

    // Sized for a full field of bricks and a thousand balls, so a busy frame never has to grow them. Objects and
    // components leave their lists in constant time (SlotList); the gaps are closed between frames once they are many.
    private readonly SlotList<GameObject, GameObject.ObjectSlotOf> _objects = new(4096);
    private readonly SlotList<Component, Component.AllSlotOf> _components = new(16384);
    // Only the components whose class has the moment: a frame walks no component that has nothing to do in it.
    private readonly SlotList<Component, Component.UpdateSlotOf> _updates = new(4096);
    private readonly SlotList<Component, Component.LateSlotOf> _lateUpdates = new(4096);
    private readonly List<GameObject> _destroyQueue = new(512);
    private readonly List<GameObject> _destroyBatch = new(512);
    private bool _building;
    /// <summary>Component passes under way: the lists are not compacted meanwhile.</summary>
    private int _walks;
    /// <summary>A scene is being unloaded: its pooled copies are not kept.</summary>
    private bool _unloading;
    private long _nextOrder;
    private float _physicsAccumulator;
    private readonly bool _noPresentation;

    public GameTime Time { get; } = new();
    public Input Input { get; } = new();
    public GameRandom Random { get; }
    public GameLog Log { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public Services Services { get; }
    /// <summary>Singletons, the game-state object and once-per-process flags of this engine.</summary>
    public InstanceRegistry Instances { get; } = new();
    public DrawList Drawing { get; } = new();
    public UiList Ui { get; } = new();
    public AudioList Audio { get; } = new();
    public RenderInterpolation Motion { get; } = new();
    /// <summary>Work asked for in contact callbacks, run after each physics step (saving, announcing).</summary>
    public AfterStepWork AfterStep { get; } = new();
    public FieldEffects Effects { get; }
    public Display Display { get; }
    /// <summary>The play keys (pause, bonuses, speed), kept in the operator settings.</summary>
    public KeyBindings Keys { get; }

    public string DataDirectory { get; }

    /// <summary>Sees each frame's time step and input before the frame runs (a run being recorded).</summary>
    public IFrameRecorder? Recorder { get; set; }

    /// <summary>Called when a scene load takes effect, before the old scene goes (a recorded run starts or ends).</summary>
    public event Action<int>? SceneLoading;

    /// <summary>While true a requested scene load waits (a replay ends on its last recorded frame).</summary>
    public bool HoldSceneLoads { get; set; }

    /// <summary>Game time waiting for the next physics step (part of a recorded run's start).</summary>
    internal float PhysicsAccumulator { get => _physicsAccumulator; set => _physicsAccumulator = value; }

    private readonly DataFolderLock? _dataLock;

    /// <summary>Another game (process or engine) holds the data directory: this one must not write the player's
    /// progress there, or the last to close would undo the other's.</summary>
    public bool DataFolderInUse { get; }

    /// <summary>Reads an environment variable (<see cref="EngineOptions.EnvironmentVariable"/>).</summary>
    public Func<string, string?> EnvironmentVariable { get; }

    public int ScreenWidth;
    public int ScreenHeight;

    /// <summary>Set by the game's quit operation; the host closes.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True once the engine was shut down (or disposed): its objects count as destroyed.</summary>
    public bool IsShutDown { get; private set; }

    public Engine(EngineOptions options)
    {
        MakeCurrent();
        Random = new GameRandom(options.Seed);
        _noPresentation = options.NoPresentation;
        DataDirectory = options.DataDirectory;
        EnvironmentVariable = options.EnvironmentVariable;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        Services = new Services(this);
        Effects = new FieldEffects(this, options.Seed);
        Display = new Display(Services.Settings);
        Ui.Display = Display;
        Display.ScaleChanged = Ui.LayoutMayHaveChanged;
        Keys = new KeyBindings(Services.Settings);
        try
        {
            Directory.CreateDirectory(DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot create the data directory {DataDirectory}: {e.Message}");
        }
        if (options.LockDataDirectory)
        {
            _dataLock = DataFolderLock.TryTake(DataDirectory, out bool heldElsewhere);
            DataFolderInUse = heldElsewhere;
        }
        bool lockHeldElsewhere = DataFolderInUse;
        DataFolderInUse |= options.ReadOnlyData;
        if (options.LogToFile)
            Log.OpenFile(DataDirectory, rotate: !DataFolderInUse);
        if (lockHeldElsewhere)
            Log.Warning($"Another copy of the game is using {DataDirectory}: this one does not save progress");
        // Only the copy that holds the folder writes there, so temporary files of other processes are left over.
        if (_dataLock != null && !DataFolderInUse)
        {
            int removed = DataFile.RemoveStaleTemporaries(DataDirectory, byProcess: true);
            if (removed > 0)
                Log.Info($"Removed {removed} temporary files of writes cut off in {DataDirectory}");
        }
    }

    /// <summary>The engine last created or stepped in this flow of execution (this thread, or the task that it started).</summary>
    public static Engine? Current => s_current.Value;

    /// <summary>Makes this the <see cref="Current"/> engine; done by every frame and scene load.</summary>
    public void MakeCurrent()
    {
        // Reading is free; writing an AsyncLocal allocates, so only a change writes.
        if (s_current.Value != this)
            s_current.Value = this;
    }

    private readonly List<GameObject> _objectsView = new(4096);
    private bool _objectsViewStale;

    /// <summary>The scene objects in creation order (copies back from a pool count as new). Made from the engine's
    /// own list when read after a change: for tests, end states and tools, not for every frame.</summary>
    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            if (_objectsViewStale)
            {
                _objectsViewStale = false;
                _objectsView.Clear();
                for (int i = 0; i < _objects.Count; i++)
                    if (_objects[i] is { } o)
                        _objectsView.Add(o);
            }
            return _objectsView;
        }
    }

    /// <summary>Scene objects created since start (copies included); benchmarks tell creating frames by it.</summary>
    public long ObjectsCreated { get; private set; }

    public float ScreenAspect => ScreenHeight == 0 ? 1f : ScreenWidth / (float)ScreenHeight;

    public void Quit() => QuitRequested = true;


    /// <summary>Runs one frame of <paramref name="dt"/> real seconds: while time runs, <see cref="GameTime.Speed"/>
    /// game frames of <paramref name="dt"/> game seconds each, the real clock shared out among them.</summary>
    public void Step(float dt)
    {
        if (IsShutDown)
            return;
        MakeCurrent();
        if (dt < 0f)
            dt = 0f;
        Recorder?.Frame(dt, Input);
        var time = Time;
        int frames = time.TimeScale > 0f ? time.Speed : 1;
        float realShare = dt / frames;
        Input.Sample(time.RealTime + dt);
        Ui.LayoutMayHaveChanged();
        Ui.Focus.Navigate(Input);
        for (int i = 0; i < frames && !IsShutDown; i++)
        {
            // A frame that paused the game (or left it) ends the speed-up.
            if (i > 0 && time.TimeScale <= 0f)
            {
                time.RealTime += realShare * (frames - i);
                break;
            }
            if (i > 0)
                Input.SampleAgain();
            GameFrame(i == frames - 1 ? dt - realShare * (frames - 1) : realShare, dt);
        }
        Ui.LayoutMayHaveChanged();
    }

    /// <summary>One game frame of <paramref name="dt"/> game seconds (before scaling) and <paramref name="real"/>
    /// real seconds.</summary>
    private void GameFrame(float real, float dt)
    {
        var time = Time;
        time.FrameCount++;
        time.UnscaledDeltaTime = real;
        time.RealTime += real;
        float scale = time.TimeScale < 0f ? 0f : time.TimeScale;
        time.DeltaTime = dt * scale;
        time.Time += time.DeltaTime;

        Services.Pump();

        if (time.DeltaTime > 0f)
        {
            _physicsAccumulator += time.DeltaTime;
            int steps = 0;
            while (_physicsAccumulator >= GameTime.FixedDeltaTime && steps < GameTime.MaxStepsPerFrame)
            {
                _physicsAccumulator -= GameTime.FixedDeltaTime;
                if (!_noPresentation)
                    Motion.BeforeStep(Physics);
                Physics.Step(GameTime.FixedDeltaTime);
                if (!_noPresentation)
                    Motion.AfterStep(Physics);
                if (!AfterStep.IsEmpty)
                    AfterStep.Run(Log);
                steps++;
            }
            if (steps == GameTime.MaxStepsPerFrame)
                _physicsAccumulator = 0f;
        }
        Motion.Alpha = Math.Clamp(_physicsAccumulator / GameTime.FixedDeltaTime, 0f, 1f);

        // Components registered from here on (in Start) get their first Update next frame.
        int updates = _updates.Count;
        _walks++;
        try
        {
            RunStarts();
            for (int i = 0; i < updates; i++)
            {
                if (i + Prefetch.Ahead < updates)
                    Prefetch.Object(_updates[i + Prefetch.Ahead]);
                var c = _updates[i];
                if (c == null || !c.Started || c.Removed || !c.EnabledState || c.Dying)
                    continue;
                try { c.Update(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.Update on {c.GameObject.Name} failed: {e}"); }
            }
            CheckWatches(_watches);

            Routines.ResumeAll();

            int lates = _lateUpdates.Count;
            for (int i = 0; i < lates; i++)
            {
                if (i + Prefetch.Ahead < lates)
                    Prefetch.Object(_lateUpdates[i + Prefetch.Ahead]);
                var c = _lateUpdates[i];
                if (c == null || !c.Started || c.Removed || !c.EnabledState || c.Dying)
                    continue;
                try { c.LateUpdate(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.LateUpdate on {c.GameObject.Name} failed: {e}"); }
            }
            CheckWatches(_lateWatches);
        }
        finally
        {
            _walks--;
        }

        if (!_noPresentation)
            Effects.Update(time.DeltaTime, real);
        EndOfFrame();
    }

    private void EndOfFrame()
    {
        if (!AfterStep.IsEmpty)
            AfterStep.Run(Log);
        ProcessDestroys();
        if (!HoldSceneLoads && Scenes.TakePending(out int index, out var build))
            LoadNow(index, build);
        Compact();
    }

    /// <summary>Loads a scene at once (start-up, tests). In the game use <see cref="SceneManager.LoadScene"/>.</summary>
    public void LoadSceneNow(int index)
    {
        MakeCurrent();
        Scenes.LoadScene(index);
        if (Scenes.TakePending(out int i, out var build))
            LoadNow(i, build);
        Compact();
    }

    private int _scenesLoaded;

    private void LoadNow(int index, Action<Engine> build)
    {
        SceneLoading?.Invoke(index);
        _unloading = true;
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o != null && !o.DestroyedFinal && o.Parent == null && !o.KeepOnLoad)
                DestroyNow(o);
        }
        _unloading = false;
        ClearPools();
        Compact();
        Effects.Clear();
        // Between scenes, while the old one's bodies are gone and before the new one's come: not at the first load
        // (the start-up's menu), so the first frame is not delayed by it.
        if (_scenesLoaded++ > 0)
            Physics.ReserveBroadphase();
        Scenes.ActiveSceneIndex = index;
        Scenes.BuildingIndex = index;
        int firstNew = _components.Count;
        _building = true;
        try
        {
            build(this);
        }
        catch (Exception e)
        {
            Log.Error($"building scene {index} failed: {e}");
        }
        finally
        {
            _building = false;
        }
        for (int i = firstNew; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c != null && c.GameObject.ActiveInHierarchy)
                Wake(c);
        }
        // Copies that destroyed themselves on creation go at once.
        ProcessDestroys();
        Prewarm();
        // What the first frame would make for the first time: one-off routines, the physics solver's room.
        Routines.ReserveOneOffs();
        SolverRoom.Reserve(Physics);
    }

    public void ShutDown()
    {
        if (IsShutDown)
            return;
        IsShutDown = true;
        Services.Dispose();
        Log.Dispose();
        _dataLock?.Dispose();
    }

    public void Dispose() => ShutDown();
}
