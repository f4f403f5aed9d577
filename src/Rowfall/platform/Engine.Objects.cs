using System.Reflection;
using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

// Scene objects and templates: creation, copying with reference remapping, registration in creation order.
public sealed partial class Engine
{
    /// <summary>Creates a scene object. While scene data runs, the components wake after all of it is built.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null, string tag = Tags.Untagged,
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
        AddObject(go);
        return go;
    }

    /// <summary>Creates a template: an object tree outside the scene that <see cref="Instantiate(GameObject, GameObject?)"/> copies.</summary>
    public GameObject CreateTemplate(string name, GameObject? parent = null, string tag = Tags.Untagged,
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
        // Prewarming makes new copies: the ones it has just parked wait for play.
        if (!_cloning && !_prewarming && TryReuse(original, position, parent, out var reused))
            return reused;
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
        if (_pools.ContainsKey(original))
            clone.PoolSource = original;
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
        AddObject(go);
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

    // ---- pools ----

    private readonly struct Parked
    {
        public readonly GameObject Copy;
        public readonly long Frame;

        public Parked(GameObject copy, long frame)
        {
            Copy = copy;
            Frame = frame;
        }
    }

    private readonly Dictionary<GameObject, Queue<Parked>> _pools = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Copies of this template are kept when they are destroyed and brought back by <see cref="Instantiate(GameObject, GameObject?)"/>
    /// with the template's values, so a scene that keeps making and breaking them (bricks, balls) allocates nothing.
    /// A destroyed copy waits in its pool one whole frame before it is used again: every component has seen it gone
    /// (<see cref="GameObject.IsDestroyed"/>) by then. A reference kept longer may meet the object in its next life.
    /// Copies whose tree or components were changed at run time are not kept. Pools end with their scene.
    /// </summary>
    /// <param name="prewarm">Copies made for the pool once the scene is built (each lives through its creation
    /// moments and goes into the pool before any frame of it), so even the first ones cost nothing later.</param>
    public void PoolCopies(GameObject template, int prewarm = 0)
    {
        if (!template.IsTemplate)
            throw new InvalidOperationException("only templates have pools");
        // Room for a thousand parked copies (16 KB), so a pool at a new high does not grow its queue in play.
        if (!_pools.ContainsKey(template))
            _pools.Add(template, new Queue<Parked>(Math.Max(prewarm, PoolRoom)));
        if (prewarm > 0)
            _prewarm.Add((template, prewarm));
    }

    private const int PoolRoom = 1024;

    private readonly List<(GameObject Template, int Count)> _prewarm = new();

    /// <summary>Far outside any field: where prewarmed copies live their moment.</summary>
    private static readonly Vector2 PrewarmPosition = new(-5e4f, -5e4f);

    private bool _prewarming;

    /// <summary>The parking frame of a prewarmed copy: no frame has seen it, so the scene's first frame may use it.</summary>
    private const long NeverSeen = long.MinValue / 2;

    private void Prewarm()
    {
        if (_prewarm.Count == 0)
            return;
        // Every copy may start a timer or a kept routine (a ball's watchdog): their routines are made now too.
        int copies = RoutinesAtLoad;
        _prewarming = true;
        for (int k = 0; k < _prewarm.Count; k++)
        {
            var (template, count) = _prewarm[k];
            if (!_pools.ContainsKey(template))
                continue;
            copies += count;
            for (int i = 0; i < count; i++)
            {
                var copy = Instantiate(template, PrewarmPosition);
                copy.Destroy();
                int last = _destroyQueue.Count - 1;
                if (last >= 0 && _destroyQueue[last] == copy)
                    _destroyQueue.RemoveAt(last);
                else
                    _destroyQueue.Remove(copy);
                DestroyNow(copy);
            }
        }
        _prewarming = false;
        _prewarm.Clear();
        Routines.Reserve(copies);
    }

    /// <summary>Routines made at every scene load besides those for pooled copies (bonus ends, texts, shooters).</summary>
    private const int RoutinesAtLoad = 64;

    /// <summary>Copies waiting in the template's pool.</summary>
    public int PooledCount(GameObject template) => _pools.TryGetValue(template, out var pool) ? pool.Count : 0;

    /// <summary>A destroyed pooled copy goes into its pool (called once it has had its destroy moments).</summary>
    private void Park(GameObject go)
    {
        if (go.PoolSource is { } template && _pools.TryGetValue(template, out var pool))
            pool.Enqueue(new Parked(go, _prewarming ? NeverSeen : Time.FrameCount));
        else
            Physics.ReleaseParked(go);
    }

    private void ClearPools()
    {
        foreach (var pool in _pools.Values)
            while (pool.Count > 0)
                ReleaseTree(pool.Dequeue().Copy);
        _pools.Clear();
    }

    private void ReleaseTree(GameObject go)
    {
        Physics.ReleaseParked(go);
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
            ReleaseTree(children[i]);
    }

    private bool TryReuse(GameObject template, Vector2 position, GameObject? parent, out GameObject copy)
    {
        copy = null!;
        if (!_pools.TryGetValue(template, out var pool) || pool.Count == 0 || pool.Peek().Frame + 1 >= Time.FrameCount)
            return false;
        var candidate = pool.Dequeue().Copy;
        var map = _cloneMap;
        map.Clear();
        if (!Pair(candidate, template, map))
        {
            // Changed at run time: let it go and make a fresh copy.
            ReleaseTree(candidate);
            map.Clear();
            return false;
        }
        _cloning = true;
        try
        {
            Revive(candidate, template, map);
            parent?.AttachChildRaw(candidate);
            candidate.Transform.Position = position;
            ReviveComponents(candidate, template, map);
            RegisterTree(candidate);
            if (!_building && candidate.ActiveInHierarchy)
                WakeTree(candidate);
        }
        finally
        {
            _cloning = false;
            map.Clear();
        }
        copy = candidate;
        return true;
    }

    /// <summary>Maps the template's tree onto the copy's; false when their shapes differ.</summary>
    private static bool Pair(GameObject copy, GameObject template, Dictionary<object, object> map)
    {
        var cc = copy.Components;
        var tc = template.Components;
        int live = 0;
        for (int i = 0; i < tc.Count; i++)
        {
            if (tc[i].Removed)
                continue;
            if (live >= cc.Count || cc[live].GetType() != tc[i].GetType())
                return false;
            map[tc[i]] = cc[live];
            live++;
        }
        if (live != cc.Count)
            return false;
        var ch = copy.Children;
        var th = template.Children;
        int children = 0;
        for (int i = 0; i < th.Count; i++)
        {
            if (th[i].DestroyedFinal)
                continue;
            if (children >= ch.Count || !Pair(ch[children], th[i], map))
                return false;
            children++;
        }
        if (children != ch.Count)
            return false;
        map[template] = copy;
        map[template.Transform] = copy.Transform;
        return true;
    }

    private void Revive(GameObject copy, GameObject template, Dictionary<object, object> map)
    {
        copy.ReviveFrom(template, _building ? Scenes.BuildingIndex : Scenes.ActiveSceneIndex);
        ObjectsCreated++;
        AddObject(copy);
        var th = template.Children;
        var ch = copy.Children;
        for (int i = 0, k = 0; i < th.Count; i++)
            if (!th[i].DestroyedFinal)
                Revive(ch[k++], th[i], map);
    }

    private static void ReviveComponents(GameObject copy, GameObject template, Dictionary<object, object> map)
    {
        var tc = template.Components;
        for (int i = 0; i < tc.Count; i++)
        {
            var original = tc[i];
            if (original.Removed)
                continue;
            var c = (Component)map[original];
            ComponentCopier.Copy(original, c, map);
            c.ResetEnabledFrom(original);
            c.Awoken = c.Started = c.EnabledState = c.Removed = false;
            c.OnReused(original);
        }
        var th = template.Children;
        var ch = copy.Children;
        for (int i = 0, k = 0; i < th.Count; i++)
            if (!th[i].DestroyedFinal)
                ReviveComponents(ch[k++], th[i], map);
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
}
