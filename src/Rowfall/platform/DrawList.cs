using System.Runtime.InteropServices;

namespace Rowfall.Platform;

/// <summary>The enabled renderers and cameras, for the host to draw.</summary>
/// <remarks>
/// The renderers are kept in one group per sorting order, each group in creation order. A renderer enabled for the
/// first time (or back from its pool) is the newest of its group and takes the next place at its end; one leaves by
/// emptying its place. So a frame in which thousands of balls come and go touches only those renderers, not the
/// others: the order the host walks is copied out of the groups' places, skipping the empty ones, which reads no
/// renderer. A group closes its gaps once they are a quarter of its places (the only pass that renumbers renderers
/// that did not change, on average a few per renderer that left). An older renderer enabled again waits beside its
/// group and is merged into it when the order is next asked for.
/// </remarks>
public sealed class DrawList
{
    private sealed class Group
    {
        public int SortingOrder;
        public Renderer?[] Places = new Renderer?[GroupRoom];
        public int Count;
        public int Gaps;
        /// <summary>Creation order of the newest renderer that took a place here (gone or not).</summary>
        public long Newest = long.MinValue;
        /// <summary>Enabled again, older than <see cref="Newest"/>: merged in at the next ask.</summary>
        public readonly List<Renderer> Waiting = new(64);
    }

    // Room in each group, and groups made before they are needed (the game draws in about fifteen sorting orders), so
    // a sorting order first drawn in play, or a full field, allocates nothing.
    private const int GroupRoom = 512;
    private const int SpareGroups = 16;

    // Groups as made (a renderer's DrawGroup is an index here), and their indices by ascending sorting order.
    private readonly List<Group> _groups = new(SpareGroups * 2);
    private readonly List<int> _byOrder = new(SpareGroups * 2);
    private readonly Stack<Group> _spare = new(SpareGroups);
    private readonly List<Renderer> _sorted = new(4096);
    private readonly List<Renderer> _merge = new(GroupRoom);

    public DrawList()
    {
        for (int i = 0; i < SpareGroups; i++)
            _spare.Push(new Group());
    }
    private int _count;
    private bool _dirty;

    internal readonly List<Camera> Cameras = new();

    /// <summary>The first enabled camera.</summary>
    public Camera? MainCamera => Cameras.Count > 0 ? Cameras[0] : null;

    public int Count => _count;

    // Renderer.DrawIndex: its place in its group (0 and up), or in the group's waiting list (-2 and down), or -1.
    private static int WaitingIndex(int drawIndex) => -2 - drawIndex;

    internal void Add(Renderer r)
    {
        int id = GroupOf(r.SortingOrder);
        var g = _groups[id];
        r.DrawGroup = id;
        if (r.Order > g.Newest)
        {
            g.Newest = r.Order;
            if (g.Count == g.Places.Length)
            {
                if (g.Gaps * 4 >= g.Count)
                    Close(g);
                else
                    Array.Resize(ref g.Places, g.Places.Length * 2);
            }
            r.DrawIndex = g.Count;
            g.Places[g.Count++] = r;
        }
        else
        {
            r.DrawIndex = WaitingIndex(g.Waiting.Count);
            g.Waiting.Add(r);
        }
        _count++;
        _dirty = true;
    }

    /// <summary>Takes the renderer out in constant time: its place stays empty until its group closes its gaps.</summary>
    internal void Remove(Renderer r)
    {
        int i = r.DrawIndex, id = r.DrawGroup;
        if (i == -1 || (uint)id >= (uint)_groups.Count)
            return;
        var g = _groups[id];
        if (i >= 0 && i < g.Count && ReferenceEquals(g.Places[i], r))
        {
            g.Places[i] = null;
            g.Gaps++;
        }
        else if (i <= -2 && WaitingIndex(i) < g.Waiting.Count && ReferenceEquals(g.Waiting[WaitingIndex(i)], r))
        {
            int w = WaitingIndex(i), last = g.Waiting.Count - 1;
            var moved = g.Waiting[last];
            g.Waiting[w] = moved;
            moved.DrawIndex = WaitingIndex(w);
            g.Waiting.RemoveAt(last);
        }
        else
            return;
        r.DrawIndex = -1;
        r.DrawGroup = -1;
        _count--;
        _dirty = true;
    }

    /// <summary>Renderers by sorting order, then by creation order. The list is reused.</summary>
    public IReadOnlyList<Renderer> Sorted()
    {
        if (!_dirty)
            return _sorted;
        _dirty = false;
        for (int k = 0; k < _byOrder.Count; k++)
        {
            var g = _groups[_byOrder[k]];
            if (g.Waiting.Count > 0)
                MergeWaiting(g);
            else if (g.Gaps > 0 && g.Gaps * 4 >= g.Count)
                Close(g);
        }
        // Room to spare, so a count going up and down around one level grows the list once.
        if (_count > _sorted.Capacity)
            _sorted.Capacity = _count + _count / 2;
        CollectionsMarshal.SetCount(_sorted, _count);
        var into = CollectionsMarshal.AsSpan(_sorted);
        int n = 0;
        for (int k = 0; k < _byOrder.Count; k++)
        {
            var g = _groups[_byOrder[k]];
            var places = g.Places;
            for (int i = 0; i < g.Count; i++)
                if (places[i] is { } r)
                    into[n++] = r;
        }
        return _sorted;
    }

    private int GroupOf(int sortingOrder)
    {
        int lo = 0, hi = _byOrder.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            int order = _groups[_byOrder[mid]].SortingOrder;
            if (order == sortingOrder)
                return _byOrder[mid];
            if (order < sortingOrder)
                lo = mid + 1;
            else
                hi = mid;
        }
        var made = _spare.Count > 0 ? _spare.Pop() : new Group();
        made.SortingOrder = sortingOrder;
        _groups.Add(made);
        _byOrder.Insert(lo, _groups.Count - 1);
        return _groups.Count - 1;
    }

    /// <summary>Closes a group's gaps, renumbering the renderers that move.</summary>
    private static void Close(Group g)
    {
        var places = g.Places;
        int w = 0;
        for (int i = 0; i < g.Count; i++)
        {
            var r = places[i];
            if (r == null)
                continue;
            if (w != i)
            {
                places[w] = r;
                r.DrawIndex = w;
            }
            w++;
        }
        Array.Clear(places, w, g.Count - w);
        g.Count = w;
        g.Gaps = 0;
    }

    private static readonly Comparison<Renderer> s_creationOrder = static (a, b) => a.Order.CompareTo(b.Order);

    /// <summary>Merges the renderers waiting beside a group into its places, by creation order.</summary>
    private void MergeWaiting(Group g)
    {
        var waiting = g.Waiting;
        waiting.Sort(s_creationOrder);
        var merge = _merge;
        merge.Clear();
        var places = g.Places;
        int s = 0, w = 0;
        while (true)
        {
            while (s < g.Count && places[s] == null)
                s++;
            bool morePlaced = s < g.Count, moreWaiting = w < waiting.Count;
            if (!morePlaced && !moreWaiting)
                break;
            if (morePlaced && (!moreWaiting || places[s]!.Order < waiting[w].Order))
                merge.Add(places[s++]!);
            else
                merge.Add(waiting[w++]);
        }
        if (merge.Count > places.Length)
            places = g.Places = new Renderer?[Math.Max(merge.Count, places.Length * 2)];
        for (int i = 0; i < merge.Count; i++)
        {
            places[i] = merge[i];
            merge[i].DrawIndex = i;
        }
        if (g.Count > merge.Count)
            Array.Clear(places, merge.Count, g.Count - merge.Count);
        g.Count = merge.Count;
        g.Gaps = 0;
        waiting.Clear();
        merge.Clear();
    }
}
