namespace Rowfall.Platform;

/// <summary>
/// The engine's objects by tag, each tag's list in the order of the engine's object list, kept as objects are
/// added, retagged and compacted away, so finding and counting by tag walks only the objects that carry it. The
/// lists are reused: a steady frame allocates nothing.
/// </summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private long _next;

    // Every declared tag has its list from the start, so the first object to carry one allocates nothing.
    private static readonly string[] s_declared = typeof(Tags)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();

    public TagIndex()
    {
        foreach (var tag in s_declared)
            List(tag);
    }

    /// <summary>The objects carrying a tag (destroyed and inactive ones included until compaction), or null.</summary>
    public List<GameObject>? Of(string tag) => _byTag.GetValueOrDefault(tag);

    /// <summary>An object appended to the engine's object list.</summary>
    public void Added(GameObject go)
    {
        go.IndexOrder = ++_next;
        List(go.Tag).Add(go);
    }

    /// <summary>An object's tag changed from <paramref name="old"/>.</summary>
    public void Retagged(GameObject go, string old)
    {
        if (go.IndexOrder == 0 || !_byTag.TryGetValue(old, out var from))
            return;
        int at = from.IndexOf(go);
        if (at < 0)
            return;
        from.RemoveAt(at);
        var to = List(go.Tag);
        // Its place by the order it was added in.
        int lo = 0, hi = to.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (to[mid].IndexOrder < go.IndexOrder)
                lo = mid + 1;
            else
                hi = mid;
        }
        to.Insert(lo, go);
    }

    /// <summary>The engine's object list dropped its destroyed objects.</summary>
    public void Compacted()
    {
        foreach (var list in _byTag.Values)
            list.RemoveAll(static o => o.DestroyedFinal);
    }

    private List<GameObject> List(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            list = new List<GameObject>(64);
            _byTag[tag] = list;
        }
        return list;
    }
}
