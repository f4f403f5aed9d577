namespace Rowfall.Platform;

/// <summary>A set of collider pairs (their 64-bit keys) that empties in constant time: each slot carries the number of
/// the emptying it was filled after, so emptying only counts up. Open addressing with linear probing; a removed key
/// leaves a marker that lookups pass over. Grows only when more than half full, keeping every key.</summary>
internal sealed class PairSet
{
    private long[] _keys;
    /// <summary>The generation each slot was written in; a slot of an older one is empty.</summary>
    private int[] _written;
    /// <summary>The slot holds a removed key.</summary>
    private bool[] _removed;
    private int _generation = 1;
    private int _used;

    public PairSet(int capacity)
    {
        int size = 16;
        while (size < capacity * 2)
            size *= 2;
        _keys = new long[size];
        _written = new int[size];
        _removed = new bool[size];
    }

    public void Clear()
    {
        _used = 0;
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_written);
            _generation = 1;
        }
    }

    /// <summary>Adds the key; false when it was there already.</summary>
    public bool Add(long key)
    {
        int mask = _keys.Length - 1;
        int slot = Slot(key, mask);
        int reuse = -1;
        while (_written[slot] == _generation)
        {
            if (_removed[slot])
            {
                if (reuse < 0)
                    reuse = slot;
            }
            else if (_keys[slot] == key)
                return false;
            slot = (slot + 1) & mask;
        }
        if (reuse >= 0)
            slot = reuse;
        else if (++_used * 2 > _keys.Length)
        {
            Grow();
            return Add(key);
        }
        _keys[slot] = key;
        _written[slot] = _generation;
        _removed[slot] = false;
        return true;
    }

    public bool Contains(long key) => Find(key) >= 0;

    public void Remove(long key)
    {
        int slot = Find(key);
        if (slot >= 0)
            _removed[slot] = true;
    }

    private int Find(long key)
    {
        int mask = _keys.Length - 1;
        int slot = Slot(key, mask);
        while (_written[slot] == _generation)
        {
            if (!_removed[slot] && _keys[slot] == key)
                return slot;
            slot = (slot + 1) & mask;
        }
        return -1;
    }

    private static int Slot(long key, int mask) => (int)((ulong)(key * -7046029254386353131L) >> 40) & mask;

    private void Grow()
    {
        var keys = _keys;
        var written = _written;
        var removed = _removed;
        int generation = _generation;
        _keys = new long[keys.Length * 2];
        _written = new int[keys.Length * 2];
        _removed = new bool[keys.Length * 2];
        _generation = 1;
        _used = 0;
        for (int i = 0; i < keys.Length; i++)
            if (written[i] == generation && !removed[i])
                Add(keys[i]);
    }
}
