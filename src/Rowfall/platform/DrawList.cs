namespace Rowfall.Platform;

/// <summary>The enabled renderers and cameras, for the host to draw.</summary>
public sealed class DrawList
{
    // Room for a full field and a thousand balls before either list has to grow.
    private readonly List<Renderer> _renderers = new(4096);
    private readonly List<Renderer> _sorted = new(4096);
    private bool _dirty;

    internal readonly List<Camera> Cameras = new();

    /// <summary>The first enabled camera.</summary>
    public Camera? MainCamera => Cameras.Count > 0 ? Cameras[0] : null;

    public int Count => _renderers.Count;

    internal void Add(Renderer r)
    {
        r.DrawIndex = _renderers.Count;
        _renderers.Add(r);
        _dirty = true;
    }

    /// <summary>Takes the renderer out by moving the last one into its place: the order of this list means nothing
    /// (<see cref="Sorted"/> orders by sorting order and creation), and a search through it for every ball lost
    /// would grow with the balls.</summary>
    internal void Remove(Renderer r)
    {
        int i = r.DrawIndex;
        if (i < 0 || i >= _renderers.Count || !ReferenceEquals(_renderers[i], r))
        {
            _renderers.Remove(r);
            r.DrawIndex = -1;
            _dirty = true;
            return;
        }
        int last = _renderers.Count - 1;
        var moved = _renderers[last];
        _renderers[i] = moved;
        moved.DrawIndex = i;
        _renderers.RemoveAt(last);
        r.DrawIndex = -1;
        _dirty = true;
    }

    /// <summary>Renderers by sorting order, then by creation order. The list is reused.</summary>
    public IReadOnlyList<Renderer> Sorted()
    {
        if (_dirty)
        {
            _sorted.Clear();
            _sorted.AddRange(_renderers);
            _sorted.Sort(static (a, b) => a.SortingOrder != b.SortingOrder
                ? a.SortingOrder.CompareTo(b.SortingOrder)
                : a.Order.CompareTo(b.Order));
            _dirty = false;
        }
        return _sorted;
    }
}
