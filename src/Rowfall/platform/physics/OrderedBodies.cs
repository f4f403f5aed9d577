namespace Rowfall.Platform;

/// <summary>Bodies in the order they joined, with removal in constant time: a removed body leaves a hole, and the holes
/// are closed up in one pass (keeping the order) before the list is next walked. Twenty thousand balls coming and
/// going each cost the same as one.</summary>
internal sealed class OrderedBodies : IReadOnlyList<PhysicsBody>
{
    private PhysicsBody?[] _items;
    private int _count;
    private int _holes;
    /// <summary>Where the first hole is (the bodies before it keep their places when the holes close).</summary>
    private int _firstHole = int.MaxValue;
    /// <summary>Which of the body's two list places this list uses.</summary>
    private readonly bool _second;

    public OrderedBodies(int capacity, bool second)
    {
        _items = new PhysicsBody?[capacity];
        _second = second;
    }

    /// <summary>Counts every body added or removed.</summary>
    public int Version { get; private set; }

    /// <summary>Closed up first: walk it by index between changes.</summary>
    public int Count
    {
        get
        {
            Compact();
            return _count;
        }
    }

    public PhysicsBody this[int index] => _items[index]!;

    /// <summary>The body at <paramref name="index"/>, or null where one left since <see cref="Count"/> was read: a
    /// walk that may remove bodies reads the count once and skips the holes.</summary>
    public PhysicsBody? At(int index) => _items[index];

    public bool Contains(PhysicsBody pb) => Place(pb) >= 0;

    public void Add(PhysicsBody pb)
    {
        if (Place(pb) >= 0)
            return;
        if (_count == _items.Length)
        {
            Compact();
            if (_count == _items.Length)
                Array.Resize(ref _items, _items.Length * 2);
        }
        SetPlace(pb, _count);
        _items[_count++] = pb;
        Version++;
    }

    public void Remove(PhysicsBody pb)
    {
        int at = Place(pb);
        if (at < 0)
            return;
        _items[at] = null;
        SetPlace(pb, -1);
        Version++;
        _holes++;
        if (at < _firstHole)
            _firstHole = at;
    }

    public void Compact()
    {
        if (_holes == 0)
            return;
        int to = _firstHole;
        for (int from = _firstHole; from < _count; from++)
        {
            var pb = _items[from];
            if (pb == null)
                continue;
            SetPlace(pb, to);
            _items[to++] = pb;
        }
        Array.Clear(_items, to, _count - to);
        _count = to;
        _holes = 0;
        _firstHole = int.MaxValue;
    }

    private int Place(PhysicsBody pb) => _second ? pb.OthersPlace : pb.ListPlace;

    private void SetPlace(PhysicsBody pb, int place)
    {
        if (_second)
            pb.OthersPlace = place;
        else
            pb.ListPlace = place;
    }

    public IEnumerator<PhysicsBody> GetEnumerator()
    {
        int n = Count;
        for (int i = 0; i < n; i++)
            yield return _items[i]!;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
