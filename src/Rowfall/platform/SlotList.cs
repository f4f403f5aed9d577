namespace Rowfall.Platform;

/// <summary>Where an item stands in one <see cref="SlotList{T, TSlot}"/>: a field of the item, -1 when outside.</summary>
internal interface ISlot<T>
{
    static abstract ref int Of(T item);
}

/// <summary>
/// Items in the order they were added, each taken out in constant time: its place is left empty (null) and the slot
/// kept on the item forgotten. Places stay put until <see cref="CompactIfWorthIt"/> closes the gaps in one pass, which
/// it does only once they are a quarter of the list or the list would otherwise have to grow; so a removal costs
/// constant time on average, a walk meets at most a few gaps per item, and the array grows only with the items.
/// Walkers skip nulls. The engine compacts between frames, never while it walks a list.
/// </summary>
internal sealed class SlotList<T, TSlot> where T : class where TSlot : ISlot<T>
{
    private T?[] _items;
    private int _count;
    private int _gaps;

    public SlotList(int capacity) => _items = new T?[Math.Max(4, capacity)];

    /// <summary>Places in use, gaps included: walk 0..Count-1 and skip nulls.</summary>
    public int Count => _count;

    /// <summary>Items in the list.</summary>
    public int Live => _count - _gaps;

    public int Gaps => _gaps;

    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        if (_count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        TSlot.Of(item) = _count;
        _items[_count++] = item;
    }

    public bool Contains(T item)
    {
        int slot = TSlot.Of(item);
        return (uint)slot < (uint)_count && ReferenceEquals(_items[slot], item);
    }

    /// <summary>Takes the item out (false when it was not in); its place stays empty until the list is compacted.</summary>
    public bool Remove(T item)
    {
        ref int slot = ref TSlot.Of(item);
        if ((uint)slot >= (uint)_count || !ReferenceEquals(_items[slot], item))
            return false;
        _items[slot] = null;
        slot = -1;
        _gaps++;
        return true;
    }

    /// <summary>Closes the gaps when they are a quarter of the places, or when the next quarter's adds would grow
    /// the array while gaps could take them. True when it compacted.</summary>
    public bool CompactIfWorthIt()
    {
        if (_gaps == 0)
            return false;
        if (_gaps * 4 < _count && _count + _items.Length / 4 < _items.Length)
            return false;
        Compact();
        return true;
    }

    public void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var item = _items[r];
            if (item == null)
                continue;
            if (w != r)
            {
                _items[w] = item;
                TSlot.Of(item) = w;
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _gaps = 0;
    }

    /// <summary>Puts the item at <paramref name="index"/> (0..Count) of a list without gaps, moving the rest one on.</summary>
    public void Insert(int index, T item)
    {
        if (_gaps > 0)
            Compact();
        if (_count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        Array.Copy(_items, index, _items, index + 1, _count - index);
        _count++;
        _items[index] = item;
        for (int i = index; i < _count; i++)
            TSlot.Of(_items[i]!) = i;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } item)
                TSlot.Of(item) = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _gaps = 0;
    }
}
