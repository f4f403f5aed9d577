namespace Rowfall.Platform;

// Finding scene objects: by tag through the engine's tag index, by name, components by type.
public sealed partial class Engine
{
    private readonly TagIndex _tags = new();

    private void AddObject(GameObject go)
    {
        _objects.Add(go);
        _tags.Added(go);
        _objectsViewStale = true;
    }

    /// <summary>Places the engine's lists hold, gaps included: objects, components, and those walked in Update and
    /// in LateUpdate (for tests: the gaps are closed, so these stay near the live counts).</summary>
    internal (int Objects, int Components, int Updates, int LateUpdates) ListPlaces =>
        (_objects.Count, _components.Count, _updates.Count, _lateUpdates.Count);

    private void RemoveObject(GameObject go)
    {
        _objects.Remove(go);
        _tags.Removed(go);
        _objectsViewStale = true;
    }

    internal void Retagged(GameObject go, string old) => _tags.Retagged(go, old);

    /// <summary>Active objects with the tag, in creation order, into a reused list.</summary>
    public void FindObjectsWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        if (_tags.Of(tag) is not { } tagged)
            return;
        for (int i = 0; i < tagged.Count; i++)
            if (tagged[i] is { DestroyedFinal: false, ActiveInHierarchy: true } o)
                results.Add(o);
    }

    public GameObject? FindWithTag(string tag)
    {
        if (_tags.Of(tag) is not { } tagged)
            return null;
        for (int i = 0; i < tagged.Count; i++)
            if (tagged[i] is { DestroyedFinal: false, ActiveInHierarchy: true } o)
                return o;
        return null;
    }

    /// <summary>Active objects with the tag (kept as they change: reads no object).</summary>
    public int CountWithTag(string tag) => _tags.ActiveCount(tag);

    /// <summary>The object's active state in the hierarchy may have changed, and so its children's.</summary>
    internal void HierarchyChanged(GameObject go) => _tags.RecountTree(go);

    public GameObject? FindByName(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i] is { DestroyedFinal: false } o && o.Name == name)
                return o;
        return null;
    }

    /// <summary>First live component of type T in the scene (active or not).</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t and Component { Removed: false })
                return t;
        return null;
    }

    public void FindComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t and Component { Removed: false })
                results.Add(t);
    }
}
