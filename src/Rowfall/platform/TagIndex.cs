namespace Rowfall.Platform;

/// <summary>
/// The engine's objects by tag, each tag's list in the order of the engine's object list, kept as objects are
/// added, retagged and taken out, so finding and counting by tag walks only the objects that carry it. An object
/// leaves its list in constant time (a gap, see SlotList); the gaps are closed between frames once they are many.
/// The lists are reused: a steady frame allocates nothing. Each tag also keeps how many of its objects are active in
/// the hierarchy (<see cref="GameObject.TagCounted"/> marks those counted), told by every change that can flip that
/// (<see cref="RecountTree"/>), so counting them reads no object.
/// </summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, SlotList<GameObject, GameObject.TagSlotOf>> _byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _active = new(StringComparer.Ordinal);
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

    /// <summary>The objects carrying a tag (inactive ones included; skip the gaps), or null.</summary>
    public SlotList<GameObject, GameObject.TagSlotOf>? Of(string tag) => _byTag.GetValueOrDefault(tag);

    /// <summary>An object appended to the engine's object list.</summary>
    public void Added(GameObject go)
    {
        go.IndexOrder = ++_next;
        List(go.Tag).Add(go);
        Recount(go);
    }

    /// <summary>Objects with the tag active in the hierarchy.</summary>
    public int ActiveCount(string tag) => _active.GetValueOrDefault(tag);

    /// <summary>The object's active state in the hierarchy may have changed, and so its children's.</summary>
    public void RecountTree(GameObject go)
    {
        Recount(go);
        var children = go.ChildPlacesRaw;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is { } child)
                RecountTree(child);
    }

    private void Recount(GameObject go)
    {
        bool counted = go.TagSlot >= 0 && go.ActiveInHierarchy;
        if (counted == go.TagCounted)
            return;
        go.TagCounted = counted;
        ref int n = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_active, go.Tag, out _);
        n += counted ? 1 : -1;
    }

    private void Uncount(GameObject go, string tag)
    {
        if (!go.TagCounted)
            return;
        go.TagCounted = false;
        ref int n = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_active, tag, out _);
        n--;
    }

    /// <summary>An object's tag changed from <paramref name="old"/>.</summary>
    public void Retagged(GameObject go, string old)
    {
        if (go.IndexOrder == 0 || !_byTag.TryGetValue(old, out var from) || !from.Remove(go))
            return;
        Uncount(go, old);
        var to = List(go.Tag);
        to.Compact();
        // Its place by the order it was added in.
        int lo = 0, hi = to.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (to[mid]!.IndexOrder < go.IndexOrder)
                lo = mid + 1;
            else
                hi = mid;
        }
        to.Insert(lo, go);
        Recount(go);
    }

    /// <summary>An object went away.</summary>
    public void Removed(GameObject go)
    {
        Uncount(go, go.Tag);
        if (go.TagSlot >= 0 && _byTag.TryGetValue(go.Tag, out var list))
            list.Remove(go);
    }

    /// <summary>Between frames: closes the gaps of lists where they have become many.</summary>
    public void Compact()
    {
        foreach (var list in _byTag.Values)
            list.CompactIfWorthIt();
    }

    private SlotList<GameObject, GameObject.TagSlotOf> List(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            list = new SlotList<GameObject, GameObject.TagSlotOf>(64);
            _byTag[tag] = list;
            _active[tag] = 0;
        }
        return list;
    }
}
