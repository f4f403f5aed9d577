using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Rowfall.Platform;

/// <summary>
/// Where the still shapes (every fixture of a static or kinematic body) are, for the layer's own queries: swept
/// circles, the overlap pass and ray casts. A uniform grid of square cells that wraps around (a cell holds every place
/// a whole number of grid widths away too; the box test sorts those out), so it has no bounds and never grows with
/// the field. Each shape is filed under a box <see cref="Margin"/> larger than itself: a brick moving down stays in
/// its cells for many steps and is filed again only when it leaves that box. Queries return a superset of the shapes
/// whose boxes meet the query box, each with the shape's own box where it stands now (its box when filed, moved as its
/// body moved since: a body that turns or changes shape is filed again); the exact tests decide.
/// </summary>
internal sealed class StillGrid
{
    public const float CellSize = 0.5f;
    /// <summary>Cells per side; a power of two, so wrapping is a mask.</summary>
    private const int Side = 64;
    private const int Wrap = Side - 1;
    /// <summary>How far a shape may move from where it was filed before it is filed again (world units).</summary>
    public const float Margin = 0.25f;
    /// <summary>Shapes longer than this many cells on a side are kept apart and looked at by every query.</summary>
    private const int MaxSpan = Side / 2;

    public struct Entry
    {
        public Fixture Fixture;
        public Collider Collider;
        public PhysicsBody Body;
        /// <summary>The filed box (the shape's box grown by the margin).</summary>
        public AABB Box;
        /// <summary>The shape's own box when filed.</summary>
        public AABB Tight;
        /// <summary>The shape's own box where it stands now (with <see cref="BoxSlack"/>).</summary>
        public AABB Now;
        public int X0, Y0, X1, Y1;
        /// <summary>The last query that returned it, so a shape filed in several cells comes once.</summary>
        public int Stamp;
        /// <summary>Order of the shape in query results: by collider registration, then fixture.</summary>
        public long Order;
        public uint LayerBit;
        public bool Big;
        public bool Live;
    }

    private Entry[] _entries = new Entry[1024];
    private int _entryCount;
    private readonly Stack<int> _free = new(256);
    private readonly int[][] _cells = new int[Side * Side][];
    private readonly int[] _cellCounts = new int[Side * Side];
    /// <summary>One bit a cell, one word a row: whether anything is filed there.</summary>
    private readonly ulong[] _filledRows = new ulong[Side];
    private int[] _big = new int[16];
    private int _bigCount;
    private int _stamp;

    public StillGrid()
    {
        for (int i = 0; i < _cells.Length; i++)
            _cells[i] = new int[16];
    }

    public Entry[] Entries => _entries;

    /// <summary>Slots in <see cref="Entries"/> in use or free (free ones are not <see cref="Entry.Live"/>).</summary>
    public int EntrySlots => _entryCount;

    public int Add(PhysicsBody body, Collider collider, Fixture fixture, int fixtureIndex, ref AetherTransform xf)
    {
        int id;
        if (_free.Count > 0)
            id = _free.Pop();
        else
        {
            if (_entryCount == _entries.Length)
                Array.Resize(ref _entries, _entries.Length * 2);
            id = _entryCount++;
        }
        fixture.Shape.ComputeAABB(out AABB tight, ref xf, 0);
        var margin = new Vector2(Margin);
        var box = new AABB(tight.LowerBound - margin, tight.UpperBound + margin);
        ref var e = ref _entries[id];
        e.Tight = tight;
        e.Now = new AABB(tight.LowerBound - new Vector2(BoxSlack), tight.UpperBound + new Vector2(BoxSlack));
        e.Fixture = fixture;
        e.Collider = collider;
        e.Body = body;
        e.Box = box;
        e.Stamp = 0;
        e.Order = ((long)collider.PhysicsId << 20) | (uint)fixtureIndex;
        e.LayerBit = 1u << collider.BuiltLayer;
        e.Live = true;
        Cells(ref box, out e.X0, out e.Y0, out e.X1, out e.Y1);
        e.Big = e.X1 - e.X0 >= MaxSpan || e.Y1 - e.Y0 >= MaxSpan;
        if (e.Big)
            Push(ref _big, ref _bigCount, id);
        else
            for (int y = e.Y0; y <= e.Y1; y++)
                for (int x = e.X0; x <= e.X1; x++)
                {
                    int cell = ((y & Wrap) << 6) | (x & Wrap);
                    Push(ref _cells[cell], ref _cellCounts[cell], id);
                    _filledRows[y & Wrap] |= 1UL << (x & Wrap);
                }
        return id;
    }

    public void Remove(int id)
    {
        ref var e = ref _entries[id];
        if (e.Big)
            Pull(_big, ref _bigCount, id);
        else
            for (int y = e.Y0; y <= e.Y1; y++)
                for (int x = e.X0; x <= e.X1; x++)
                {
                    int cell = ((y & Wrap) << 6) | (x & Wrap);
                    Pull(_cells[cell], ref _cellCounts[cell], id);
                    if (_cellCounts[cell] == 0)
                        _filledRows[y & Wrap] &= ~(1UL << (x & Wrap));
                }
        e = default;
        _free.Push(id);
    }

    /// <summary>The shape's body moved by <paramref name="by"/> since it was filed.</summary>
    public void Moved(int id, Vector2 by)
    {
        ref var e = ref _entries[id];
        e.Now = new AABB(e.Tight.LowerBound + by - new Vector2(BoxSlack), e.Tight.UpperBound + by + new Vector2(BoxSlack));
    }

    /// <summary>Whether a query of <paramref name="box"/> finds nothing whatever the layers, because nothing is filed
    /// in its cells (most balls are in the open: this looks at one word a row of cells).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool NothingIn(ref AABB box)
    {
        if (_bigCount > 0)
            return false;
        Cells(ref box, out int x0, out int y0, out int x1, out int y1);
        if (x1 < x0 || y1 < y0)
            return true;
        var rows = _filledRows;
        if (y1 - y0 >= Wrap)
            y1 = y0 + Wrap;
        ulong mask = x1 - x0 >= Wrap ? ulong.MaxValue : System.Numerics.BitOperations.RotateLeft((1UL << (x1 - x0 + 1)) - 1, x0 & Wrap);
        for (int y = y0; y <= y1; y++)
            if ((rows[y & Wrap] & mask) != 0)
                return false;
        return true;
    }

    /// <summary>Adds to <paramref name="into"/> the shapes on a layer of <paramref name="layers"/> whose filed box
    /// meets <paramref name="box"/>, in registration order.</summary>
    public void Query(ref AABB box, uint layers, IdList into)
    {
        into.Count = 0;
        var entries = _entries;
        int stamp = ++_stamp;
        for (int i = 0; i < _bigCount; i++)
            Consider(entries, _big[i], ref box, layers, stamp, into);
        Cells(ref box, out int x0, out int y0, out int x1, out int y1);
        if (x1 - x0 < Side && y1 - y0 < Side)
        {
            // A shape filed in several of these cells is taken in the first of them (the corner where its cells and
            // the query's meet), so nothing is written while looking.
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = ((y & Wrap) << 6) | (x & Wrap);
                    var ids = _cells[cell];
                    int n = _cellCounts[cell];
                    for (int k = 0; k < n; k++)
                    {
                        int id = ids[k];
                        ref var e = ref entries[id];
                        if ((e.X0 > x0 ? e.X0 : x0) == x && (e.Y0 > y0 ? e.Y0 : y0) == y)
                            Take(ref e, id, ref box, layers, into);
                    }
                }
        }
        else
            for (int y = 0; y <= Wrap; y++)
                for (int x = 0; x <= Wrap; x++)
                {
                    int cell = (y << 6) | x;
                    var ids = _cells[cell];
                    int n = _cellCounts[cell];
                    for (int k = 0; k < n; k++)
                        Consider(entries, ids[k], ref box, layers, stamp, into);
                }
        // Few results: insertion sort, so the order never depends on the cells.
        var found = into.Ids;
        var boxes = into.Boxes;
        for (int i = 1; i < into.Count; i++)
        {
            int id = found[i];
            var idBox = boxes[i];
            long order = entries[id].Order;
            int j = i - 1;
            while (j >= 0 && entries[found[j]].Order > order)
            {
                found[j + 1] = found[j];
                boxes[j + 1] = boxes[j];
                j--;
            }
            found[j + 1] = id;
            boxes[j + 1] = idBox;
        }
    }

    /// <summary>Slack on a moved shape's box for rounding (world units): boxes only ever let through.</summary>
    public const float BoxSlack = 1e-3f;

    private static void Consider(Entry[] entries, int id, ref AABB box, uint layers, int stamp, IdList into)
    {
        ref var e = ref entries[id];
        if (e.Stamp == stamp)
            return;
        e.Stamp = stamp;
        Take(ref e, id, ref box, layers, into);
    }

    private static void Take(ref Entry e, int id, ref AABB box, uint layers, IdList into)
    {
        if ((e.LayerBit & layers) == 0)
            return;
        ref var now = ref e.Now;
        if (now.LowerBound.X > box.UpperBound.X || now.UpperBound.X < box.LowerBound.X
            || now.LowerBound.Y > box.UpperBound.Y || now.UpperBound.Y < box.LowerBound.Y)
            return;
        into.Add(id, now.LowerBound, now.UpperBound);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Cells(ref AABB box, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(box.LowerBound.X);
        y0 = Cell(box.LowerBound.Y);
        x1 = Cell(box.UpperBound.X);
        y1 = Cell(box.UpperBound.Y);
    }

    /// <summary>Cell coordinate (before wrapping); far-off or invalid coordinates are clamped, and such boxes span
    /// the whole grid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Cell(float v)
    {
        float c = MathF.Floor(v * (1f / CellSize));
        return !(c > -1e6f) ? -1_000_000 : c > 1e6f ? 1_000_000 : (int)c;
    }

    private static void Push(ref int[] list, ref int count, int id)
    {
        if (count == list.Length)
            Array.Resize(ref list, list.Length * 2);
        list[count++] = id;
    }

    private static void Pull(int[] list, ref int count, int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (list[i] != id)
                continue;
            list[i] = list[--count];
            return;
        }
    }
}

/// <summary>A reusable list of grid entry ids, each with the shape's box where it stands now.</summary>
internal sealed class IdList
{
    public int[] Ids;
    public AABB[] Boxes;
    public int Count;

    public IdList(int capacity)
    {
        Ids = new int[capacity];
        Boxes = new AABB[capacity];
    }

    public void Add(int id, Vector2 lo, Vector2 hi)
    {
        if (Count == Ids.Length)
        {
            Array.Resize(ref Ids, Ids.Length * 2);
            Array.Resize(ref Boxes, Boxes.Length * 2);
        }
        Boxes[Count] = new AABB(lo, hi);
        Ids[Count++] = id;
    }

    /// <summary>Whether the box of result <paramref name="k"/> comes within <paramref name="reach"/> of the box
    /// from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public bool Near(int k, Vector2 a, Vector2 b, float reach)
    {
        ref var box = ref Boxes[k];
        return MathF.Min(a.X, b.X) - reach <= box.UpperBound.X && MathF.Max(a.X, b.X) + reach >= box.LowerBound.X
            && MathF.Min(a.Y, b.Y) - reach <= box.UpperBound.Y && MathF.Max(a.Y, b.Y) + reach >= box.LowerBound.Y;
    }
}
