namespace Rowfall.Platform;

/// <summary>The enabled renderers and cameras, for the host to draw.</summary>
public sealed class DrawList
{
    // The drawing order as last made (a renderer gone since leaves a gap), and the renderers enabled since, waiting to
    // be merged in: making the order again costs one pass over the renderers and a sort of the newcomers only, not a
    // sort of all of them, and a renderer leaves in constant time. Room for a full field and a thousand balls.
    private List<Renderer> _sorted = new(4096);
    private List<Renderer> _merged = new(4096);
    private readonly List<Renderer> _waiting = new(4096);
    private int _count;
    private bool _dirty;

    internal readonly List<Camera> Cameras = new();

    /// <summary>The first enabled camera.</summary>
    public Camera? MainCamera => Cameras.Count > 0 ? Cameras[0] : null;

    public int Count => _count;

    // Renderer.DrawIndex: its place in the order (0 and up), or in the waiting list (-2 and down), or -1 (not here).
    private static int WaitingIndex(int drawIndex) => -2 - drawIndex;

    internal void Add(Renderer r)
    {
        r.DrawIndex = WaitingIndex(_waiting.Count);
        _waiting.Add(r);
        _count++;
        _dirty = true;
    }

    /// <summary>Takes the renderer out in constant time: its place in the order stays empty until the order is made
    /// again, or the last waiting renderer takes its place among those waiting.</summary>
    internal void Remove(Renderer r)
    {
        int i = r.DrawIndex;
        r.DrawIndex = -1;
        if (i >= 0 && i < _sorted.Count && ReferenceEquals(_sorted[i], r))
            _sorted[i] = null!;
        else if (i <= -2 && WaitingIndex(i) < _waiting.Count && ReferenceEquals(_waiting[WaitingIndex(i)], r))
        {
            int w = WaitingIndex(i), last = _waiting.Count - 1;
            var moved = _waiting[last];
            _waiting[w] = moved;
            moved.DrawIndex = WaitingIndex(w);
            _waiting.RemoveAt(last);
        }
        else
            return;
        _count--;
        _dirty = true;
    }

    private static readonly Comparison<Renderer> s_drawingOrder = static (a, b) => a.SortingOrder != b.SortingOrder
        ? a.SortingOrder.CompareTo(b.SortingOrder)
        : a.Order.CompareTo(b.Order);

    /// <summary>Renderers by sorting order, then by creation order. The list is reused.</summary>
    public IReadOnlyList<Renderer> Sorted()
    {
        if (!_dirty)
            return _sorted;
        _dirty = false;
        _waiting.Sort(s_drawingOrder);
        var into = _merged;
        into.Clear();
        int s = 0, w = 0;
        while (true)
        {
            while (s < _sorted.Count && _sorted[s] == null)
                s++;
            bool moreSorted = s < _sorted.Count, moreWaiting = w < _waiting.Count;
            if (!moreSorted && !moreWaiting)
                break;
            Renderer next;
            if (moreSorted && (!moreWaiting || s_drawingOrder(_sorted[s], _waiting[w]) < 0))
                next = _sorted[s++];
            else
                next = _waiting[w++];
            next.DrawIndex = into.Count;
            into.Add(next);
        }
        _waiting.Clear();
        _merged = _sorted;
        _merged.Clear();
        _sorted = into;
        return _sorted;
    }
}
