namespace Rowfall.Platform;

// Finding scene objects: by tag through the engine's tag index, by name, components by type.
public sealed partial class Engine
{
    private readonly TagIndex _tags = new();

    private void AddObject(GameObject go)
    {
        _objects.Add(go);
        _tags.Added(go);
    }

    internal void Retagged(GameObject go, string old) => _tags.Retagged(go, old);

    /// <summary>Active objects with the tag, in creation order, into a reused list.</summary>
    public void FindObjectsWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        if (_tags.Of(tag) is not { } tagged)
            return;
        foreach (var o in tagged)
            if (!o.DestroyedFinal && o.ActiveInHierarchy)
                results.Add(o);
    }

    public GameObject? FindWithTag(string tag)
    {
        if (_tags.Of(tag) is not { } tagged)
            return null;
        foreach (var o in tagged)
            if (!o.DestroyedFinal && o.ActiveInHierarchy)
                return o;
        return null;
    }

    public int CountWithTag(string tag)
    {
        if (_tags.Of(tag) is not { } tagged)
            return 0;
        int n = 0;
        foreach (var o in tagged)
            if (!o.DestroyedFinal && o.ActiveInHierarchy)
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
