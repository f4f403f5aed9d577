using System.Reflection;
using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

// Scene objects and templates: creation, copying with reference remapping, registration in creation order, finding.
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
        _objects.Add(go);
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
}
