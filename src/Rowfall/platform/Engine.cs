using System.Reflection;
using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>
/// The headless engine: scene objects, component moments, scenes, routines, time, input, physics and the log.
/// One call of <see cref="Step"/> runs one frame:
/// 1. clocks advance and input is sampled;
/// 2. fixed physics steps of scaled time run, each delivering contact begin and stay;
/// 3. Start for components that have not had it (creation order), then Update of all active components;
/// 4. routines resume; then LateUpdate;
/// 5. destroyed objects go away; a requested scene load happens and its objects wake.
/// The host renders afterwards.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? s_latest;

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<GameObject> _destroyBatch = new();
    private bool _building;
    private bool _needsCompaction;
    private long _nextOrder;
    private float _physicsAccumulator;

    public GameTime Time { get; } = new();
    public Input Input { get; } = new();
    public GameRandom Random { get; }
    public GameLog Log { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public Services Services { get; }
    public DrawList Drawing { get; } = new();
    public UiList Ui { get; } = new();
    public AudioList Audio { get; } = new();

    public string DataDirectory { get; }

    public int ScreenWidth;
    public int ScreenHeight;

    /// <summary>Set by the game's quit operation; the host closes.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True once a newer engine replaced this one (or it was disposed): its objects count as destroyed.</summary>
    public bool IsShutDown { get; private set; }

    public Engine(EngineOptions options)
    {
        // Class-wide registrations (singletons) of an earlier engine in this process must not outlive it.
        s_latest?.ShutDown();
        s_latest = this;

        Random = new GameRandom(options.Seed);
        DataDirectory = options.DataDirectory;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        Services = new Services(this);
        try
        {
            Directory.CreateDirectory(DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot create the data directory {DataDirectory}: {e.Message}");
        }
        if (options.LogToFile)
            Log.OpenFile(DataDirectory);
    }

    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Scene objects created since start (copies included); benchmarks tell creating frames by it.</summary>
    public long ObjectsCreated { get; private set; }

    public float ScreenAspect => ScreenHeight == 0 ? 1f : ScreenWidth / (float)ScreenHeight;

    public void Quit() => QuitRequested = true;

    // ---- objects ----

    /// <summary>Creates a scene object. While scene data runs, the components wake after all of it is built.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null, string tag = GameObject.Untagged,
        int layer = Layers.Default, bool active = true)
    {
        var go = new GameObject(this, name, template: false) { Tag = tag, Layer = layer };
        ObjectsCreated++;
        go.SceneIndex = _building ? Scenes.BuildingIndex : Scenes.ActiveSceneIndex;
        go.SetActiveRaw(active);
        if (parent != null)
        {
            if (parent.IsTemplate)
                throw new InvalidOperationException("a scene object cannot be the child of a template");
            parent.AttachChildRaw(go);
        }
        _objects.Add(go);
        return go;
    }

    /// <summary>Creates a template: an object tree outside the scene that <see cref="Instantiate(GameObject, GameObject?)"/> copies.</summary>
    public GameObject CreateTemplate(string name, GameObject? parent = null, string tag = GameObject.Untagged,
        int layer = Layers.Default)
    {
        if (parent != null && !parent.IsTemplate)
            throw new InvalidOperationException("a template's parent must be a template");
        var go = new GameObject(this, name, template: true) { Tag = tag, Layer = layer };
        parent?.AttachChildRaw(go);
        return go;
    }

    /// <summary>Copies a template or object; the copy keeps the original's world position.</summary>
    public GameObject Instantiate(GameObject original, GameObject? parent = null) =>
        Instantiate(original, original.Transform.Position, parent);

    private readonly Dictionary<object, object> _cloneMap = new(ReferenceEqualityComparer.Instance);
    private bool _cloning;

    public GameObject Instantiate(GameObject original, Vector2 position, GameObject? parent = null)
    {
        // The map is reused; a copy made from inside OnCloned gets its own.
        var map = _cloning ? new Dictionary<object, object>(ReferenceEqualityComparer.Instance) : _cloneMap;
        bool outer = !_cloning;
        _cloning = true;
        map.Clear();
        try
        {
            return InstantiateWith(original, position, parent, map);
        }
        finally
        {
            if (outer)
            {
                _cloning = false;
                _cloneMap.Clear();
            }
        }
    }

    private GameObject InstantiateWith(GameObject original, Vector2 position, GameObject? parent, Dictionary<object, object> map)
    {
        var clone = CloneTree(original, parent, map);
        clone.Transform.Position = position;
        foreach (var pair in map)
        {
            if (pair.Value is Component copy)
            {
                RemapReferences(copy, map);
                copy.OnCloned((Component)pair.Key);
            }
        }
        RegisterTree(clone);
        if (!_building && clone.ActiveInHierarchy)
            WakeTree(clone);
        return clone;
    }

    private GameObject CloneTree(GameObject original, GameObject? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(this, original.Name, template: false) { Tag = original.Tag, Layer = original.Layer };
        ObjectsCreated++;
        go.SceneIndex = _building ? Scenes.BuildingIndex : Scenes.ActiveSceneIndex;
        go.SetActiveRaw(original.ActiveSelf);
        go.Transform.CopyFrom(original.Transform);
        parent?.AttachChildRaw(go);
        _objects.Add(go);
        map[original] = go;
        map[original.Transform] = go.Transform;
        foreach (var c in original.Components)
        {
            if (c.Removed)
                continue;
            var copy = c.CloneShallow();
            copy.GameObject = go;
            copy.Awoken = copy.Started = copy.EnabledState = copy.Removed = false;
            go.AddComponentRaw(copy);
            map[c] = copy;
        }
        foreach (var child in original.Children)
            if (!child.DestroyedFinal)
                CloneTree(child, go, map);
        return go;
    }

    private void RegisterTree(GameObject go)
    {
        foreach (var c in go.Components)
            RegisterOrder(c);
        foreach (var child in go.Children)
            RegisterTree(child);
    }

    private static readonly Dictionary<Type, FieldInfo[]> s_referenceFields = new();

    private static FieldInfo[] ReferenceFields(Type type)
    {
        lock (s_referenceFields)
        {
            if (s_referenceFields.TryGetValue(type, out var cached))
                return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (ft == typeof(GameObject) || ft == typeof(Transform) || typeof(Component).IsAssignableFrom(ft))
                        list.Add(f);
                }
            }
            var fields = list.ToArray();
            s_referenceFields[type] = fields;
            return fields;
        }
    }

    private static void RemapReferences(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in ReferenceFields(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value != null && map.TryGetValue(value, out var mapped))
                f.SetValue(copy, mapped);
        }
    }

    internal void RegisterComponent(Component c)
    {
        RegisterOrder(c);
        if (!_building && c.GameObject.ActiveInHierarchy)
            Wake(c);
    }

    private void RegisterOrder(Component c)
    {
        c.Order = _nextOrder++;
        _components.Add(c);
    }

    private void Wake(Component c)
    {
        if (c.Removed)
            return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.Awake(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Awake on {c.GameObject.Name} failed: {e}"); }
        }
        if (!c.EnabledState && c.Enabled && c.GameObject.ActiveInHierarchy && !c.GameObject.DestroyPending)
        {
            c.EnabledState = true;
            try { c.OnEnable(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnEnable on {c.GameObject.Name} failed: {e}"); }
        }
    }

    private void WakeTree(GameObject go)
    {
        if (!go.ActiveInHierarchy)
            return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            Wake(components[i]);
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
            WakeTree(children[i]);
    }

    private void SleepTree(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            Sleep(components[i]);
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf)
                SleepTree(children[i]);
    }

    private void Sleep(Component c)
    {
        Routines.StopOwnedBy(c);
        if (!c.EnabledState)
            return;
        c.EnabledState = false;
        try { c.OnDisable(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}.OnDisable on {c.GameObject.Name} failed: {e}"); }
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (_building || go.IsTemplate)
            return;
        if (active)
            WakeTree(go);
        else
            SleepTree(go);
    }

    internal void RefreshEnabled(Component c)
    {
        if (_building || c.GameObject == null || c.GameObject.IsTemplate)
            return;
        if (c.Enabled && c.GameObject.ActiveInHierarchy)
            Wake(c);
        else if (!c.Enabled && c.EnabledState)
        {
            c.EnabledState = false;
            try { c.OnDisable(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnDisable failed: {e}"); }
        }
    }

    internal void QueueDestroy(GameObject go) => _destroyQueue.Add(go);

    private void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyBatch.Clear();
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var go in _destroyBatch)
                DestroyNow(go);
        }
        _destroyBatch.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.DestroyedFinal)
            return;
        if (go.ActiveInHierarchy)
            SleepTree(go);
        DestroyTree(go);
        go.DetachFromParentRaw();
        _needsCompaction = true;
    }

    private void DestroyTree(GameObject go)
    {
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
            DestroyTree(children[i]);
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            Routines.StopOwnedBy(c);
            if (c.Awoken && !c.Removed)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.OnDestroy failed: {e}"); }
            }
            c.Removed = true;
        }
        go.DestroyedFinal = true;
    }

    private void Compact()
    {
        if (!_needsCompaction)
            return;
        _needsCompaction = false;
        _objects.RemoveAll(static o => o.DestroyedFinal);
        _components.RemoveAll(static c => c.Removed);
    }

    // ---- finding ----

    /// <summary>Active objects with the tag, in creation order, into a reused list.</summary>
    public void FindObjectsWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        foreach (var o in _objects)
            if (!o.DestroyedFinal && o.CompareTag(tag) && o.ActiveInHierarchy)
                results.Add(o);
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (!o.DestroyedFinal && o.CompareTag(tag) && o.ActiveInHierarchy)
                return o;
        return null;
    }

    public int CountWithTag(string tag)
    {
        int n = 0;
        foreach (var o in _objects)
            if (!o.DestroyedFinal && o.CompareTag(tag) && o.ActiveInHierarchy)
                n++;
        return n;
    }

    public GameObject? FindByName(string name)
    {
        foreach (var o in _objects)
            if (!o.DestroyedFinal && o.Name == name)
                return o;
        return null;
    }

    /// <summary>First live component of type T in the scene (active or not).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.Removed && c is T t)
                return t;
        return null;
    }

    public void FindComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (!c.Removed && c is T t)
                results.Add(t);
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(float dt)
    {
        if (IsShutDown)
            return;
        if (dt < 0f)
            dt = 0f;
        var time = Time;
        time.FrameCount++;
        time.UnscaledDeltaTime = dt;
        time.RealTime += dt;
        float scale = time.TimeScale < 0f ? 0f : time.TimeScale;
        time.DeltaTime = dt * scale;
        time.Time += time.DeltaTime;

        Input.Sample();
        Services.Pump();

        if (time.DeltaTime > 0f)
        {
            _physicsAccumulator += time.DeltaTime;
            int steps = 0;
            while (_physicsAccumulator >= GameTime.FixedDeltaTime && steps < GameTime.MaxStepsPerFrame)
            {
                _physicsAccumulator -= GameTime.FixedDeltaTime;
                Physics.Step(GameTime.FixedDeltaTime);
                steps++;
            }
            if (steps == GameTime.MaxStepsPerFrame)
                _physicsAccumulator = 0f;
        }

        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.Started || c.Removed || !c.EnabledState || c.GameObject.DestroyPending)
                continue;
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Start on {c.GameObject.Name} failed: {e}"); }
        }
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.Started || c.Removed || !c.EnabledState || c.GameObject.DestroyPending)
                continue;
            try { c.Update(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Update on {c.GameObject.Name} failed: {e}"); }
        }

        Routines.ResumeAll();

        count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.Started || c.Removed || !c.EnabledState || c.GameObject.DestroyPending)
                continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.LateUpdate on {c.GameObject.Name} failed: {e}"); }
        }

        EndOfFrame();
    }

    private void EndOfFrame()
    {
        ProcessDestroys();
        if (Scenes.TakePending(out int index, out var build))
            LoadNow(index, build);
        Compact();
    }

    /// <summary>Loads a scene at once (start-up, tests). In the game use <see cref="SceneManager.LoadScene"/>.</summary>
    public void LoadSceneNow(int index)
    {
        Scenes.LoadScene(index);
        if (Scenes.TakePending(out int i, out var build))
            LoadNow(i, build);
        Compact();
    }

    private void LoadNow(int index, Action<Engine> build)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.DestroyedFinal && o.Parent == null && !o.KeepOnLoad)
                DestroyNow(o);
        }
        Compact();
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
            if (c.GameObject.ActiveInHierarchy)
                Wake(c);
        }
        // Copies that destroyed themselves on creation go at once.
        ProcessDestroys();
    }

    public void ShutDown()
    {
        if (IsShutDown)
            return;
        IsShutDown = true;
        Services.Dispose();
        Log.Dispose();
    }

    public void Dispose() => ShutDown();
}
