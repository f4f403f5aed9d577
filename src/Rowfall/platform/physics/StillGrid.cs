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
/// Shapes that move together (every brick of the field comes down at one speed) are filed in a second plane of cells
/// that moves with them (<see cref="MovingVelocity"/>): the plane's offset moves each step and its shapes stay where
/// they were filed in it, so a brick coming down is not filed again while its speed is the plane's. A query looks in
/// the cells of both planes, each in its own coordinates.
/// </summary>
internal sealed partial class StillGrid
{
    public const float CellSize = 0.5f;
    /// <summary>Cells per side; a power of two, so wrapping is a mask.</summary>
    private const int Side = CellPlane.Side;
    private const int Wrap = CellPlane.Wrap;
    /// <summary>How far a shape may move from where it was filed before it is filed again (world units).</summary>
    public const float Margin = 0.25f;
    /// <summary>Shapes longer than this many cells on a side are kept apart and looked at by every query.</summary>
    private const int MaxSpan = Side / 2;
    /// <summary>The moving plane is emptied and filed again from its origin once it has moved this far (world units),
    /// so its coordinates keep their precision.</summary>
    public const float FarOffset = 256f;
    /// <summary>The margin of a shape in the moving plane: it moves with the plane, so it strays from where it was
    /// filed only by the rounding of its own and the plane's sums.</summary>
    public const float MovingMargin = 1f / 16f;

    public struct Entry
    {
        public Fixture Fixture;
        public Collider Collider;
        public PhysicsBody Body;
        /// <summary>The filed box (the shape's box grown by the margin), in world units where it was filed.</summary>
        public AABB Box;
        /// <summary>The shape's own box when filed.</summary>
        public AABB Tight;
        /// <summary>Its cells, in its plane's coordinates.</summary>
        public int X0, Y0, X1, Y1;
        /// <summary>The moving plane's offset when it was filed there.</summary>
        public Vector2 FiledOffset;
        /// <summary>The last query that returned it, so a shape filed in several cells comes once.</summary>
        public int Stamp;
        /// <summary>Order of the shape in query results: by collider registration, then fixture.</summary>
        public long Order;
        public uint LayerBit;
        public bool Big;
        public bool Live;
        /// <summary>Filed in the moving plane.</summary>
        public bool Moving;
    }

    /// <summary>What a query reads of every shape in its cells, apart from the rest, so a look at a cell loads little.
    /// </summary>
    private struct Hot
    {
        /// <summary>The shape's own box where it stands now (with <see cref="BoxSlack"/>); kept for shapes of the
        /// still plane only (a moving shape's is worked out when a query meets it).</summary>
        public AABB Now;
        public long Order;
        /// <summary>Its first cell, in its plane's coordinates.</summary>
        public int X0, Y0;
        public uint LayerBit;
        public bool Moving;
    }

    private Entry[] _entries = new Entry[1024];
    private Hot[] _hot = new Hot[1024];
    private int _entryCount;
    private readonly Stack<int> _free = new(256);
    private readonly CellPlane _still = new(16);
    private readonly CellPlane _moving = new(16);
    private int[] _big = new int[16];
    private int _bigCount;
    private int _stamp;

    public Entry[] Entries => _entries;

    /// <summary>Slots in <see cref="Entries"/> in use or free (free ones are not <see cref="Entry.Live"/>).</summary>
    public int EntrySlots => _entryCount;

    /// <summary>The velocity shared by the shapes of the moving plane, and how far it has moved since it was last
    /// empty.</summary>
    public Vector2 MovingVelocity { get; private set; }
    public Vector2 MovingOffset { get; private set; }

    /// <summary>Shapes filed in the moving plane.</summary>
    public int MovingFiled => _moving.Filed;

    /// <summary>Whether shapes moving at <paramref name="velocity"/> are filed in the moving plane: they are when it
    /// moves at that velocity, or when it is empty (it then takes that velocity, from its origin).</summary>
    public bool JoinMoving(Vector2 velocity)
    {
        if (_moving.Filed > 0)
            return velocity == MovingVelocity;
        MovingVelocity = velocity;
        MovingOffset = Vector2.Zero;
        _shiftX = _shiftY = _partX = _partY = 0;
        return true;
    }

    /// <summary>The moving plane moved by <paramref name="by"/> (its shapes' bodies moved the same).</summary>
    public void Advance(Vector2 by)
    {
        MovingOffset += by;
        var offset = MovingOffset;
        int sx = Cell(offset.X), sy = Cell(offset.Y);
        int px = Part(offset.X), py = Part(offset.Y);
        if (sx != _shiftX || sy != _shiftY || px != _partX || py != _partY || _staleCells > 0)
        {
            _shiftX = sx;
            _shiftY = sy;
            _partX = px;
            _partY = py;
            RefreshMoving();
        }
    }

    public int Add(PhysicsBody body, Collider collider, Fixture fixture, int fixtureIndex, ref AetherTransform xf, bool moving)
    {
        int id;
        if (_free.Count > 0)
            id = _free.Pop();
        else
        {
            if (_entryCount == _entries.Length)
            {
                Array.Resize(ref _entries, _entries.Length * 2);
                Array.Resize(ref _hot, _entries.Length);
            }
            id = _entryCount++;
        }
        fixture.Shape.ComputeAABB(out AABB tight, ref xf, 0);
        var margin = new Vector2(moving ? MovingMargin : Margin);
        var box = new AABB(tight.LowerBound - margin, tight.UpperBound + margin);
        ref var e = ref _entries[id];
        e.Tight = tight;
        e.Fixture = fixture;
        e.Collider = collider;
        e.Body = body;
        e.Box = box;
        e.Stamp = 0;
        e.Order = ((long)collider.PhysicsId << 20) | (uint)fixtureIndex;
        e.LayerBit = 1u << collider.BuiltLayer;
        e.Live = true;
        e.Moving = moving;
        e.FiledOffset = moving ? MovingOffset : Vector2.Zero;
        var planeBox = moving ? new AABB(box.LowerBound - e.FiledOffset, box.UpperBound - e.FiledOffset) : box;
        Cells(ref planeBox, out e.X0, out e.Y0, out e.X1, out e.Y1);
        e.Big = e.X1 - e.X0 >= MaxSpan || e.Y1 - e.Y0 >= MaxSpan;
        _hot[id] = new Hot
        {
            Now = new AABB(tight.LowerBound - new Vector2(BoxSlack), tight.UpperBound + new Vector2(BoxSlack)),
            Order = e.Order,
            X0 = e.X0,
            Y0 = e.Y0,
            LayerBit = e.LayerBit,
            Moving = moving,
        };
        if (e.Big)
        {
            if (_bigCount == _big.Length)
                Array.Resize(ref _big, _big.Length * 2);
            _big[_bigCount++] = id;
        }
        else if (moving)
        {
            _moving.File(id, e.LayerBit, e.X0, e.Y0, e.X1, e.Y1);
            MarkFilled(_movingRows, e.X0 + _shiftX, e.Y0 + _shiftY, e.X1 + _shiftX + _partX, e.Y1 + _shiftY + _partY);
            MarkFilled(_filledRows, e.X0 + _shiftX, e.Y0 + _shiftY, e.X1 + _shiftX + _partX, e.Y1 + _shiftY + _partY);
        }
        else
        {
            _still.File(id, e.LayerBit, e.X0, e.Y0, e.X1, e.Y1);
            Widen(e.X0, e.Y0, e.X1, e.Y1, ref _hot[id].Now);
            MarkFilled(_filledRows, e.X0, e.Y0, e.X1, e.Y1);
        }
        return id;
    }

    public void Remove(int id)
    {
        ref var e = ref _entries[id];
        if (e.Big)
        {
            for (int i = 0; i < _bigCount; i++)
                if (_big[i] == id)
                {
                    _big[i] = _big[--_bigCount];
                    break;
                }
        }
        else
        {
            if (e.Moving)
                _staleCells += _moving.Unfile(_entries, id, e.X0, e.Y0, e.X1, e.Y1);
            else
            {
                if (_still.Unfile(_entries, id, e.X0, e.Y0, e.X1, e.Y1) > 0)
                    for (int y = e.Y0; y <= e.Y1; y++)
                        _filledRows[y & Wrap] = _still.Rows[y & Wrap] | _movingRows[y & Wrap];
                Reextend(e.X0, e.Y0, e.X1, e.Y1);
            }
        }
        bool moving = e.Moving;
        e = default;
        _hot[id] = default;
        _free.Push(id);
        if (moving && _moving.Filed == 0 && !AnyBigMoving())
        {
            // Empty: the marks are the still plane's alone again.
            _shiftX = _shiftY = _partX = _partY = 0;
            RefreshMoving();
        }
    }

    private bool AnyBigMoving()
    {
        for (int i = 0; i < _bigCount; i++)
            if (_entries[_big[i]].Moving)
                return true;
        return false;
    }

    /// <summary>The shape's body moved by <paramref name="by"/> since it was filed (shapes of the still plane).</summary>
    public void Moved(int id, Vector2 by)
    {
        ref var e = ref _entries[id];
        ref var now = ref _hot[id].Now;
        now = new AABB(e.Tight.LowerBound + by - new Vector2(BoxSlack), e.Tight.UpperBound + by + new Vector2(BoxSlack));
        if (!e.Big)
            Widen(e.X0, e.Y0, e.X1, e.Y1, ref now);
    }

    /// <summary>The filed box where it lies now, in world units (a moving shape's moved with its plane).</summary>
    public AABB FiledBox(ref Entry e)
    {
        if (!e.Moving)
            return e.Box;
        var by = MovingOffset - e.FiledOffset;
        return new AABB(e.Box.LowerBound + by, e.Box.UpperBound + by);
    }

    /// <summary>Adds to <paramref name="into"/> the shapes on a layer of <paramref name="layers"/> whose filed box
    /// meets <paramref name="box"/>, in registration order.</summary>
    public void Query(ref AABB box, uint layers, IdList into)
    {
        into.Count = 0;
        int stamp = ++_stamp;
        for (int i = 0; i < _bigCount; i++)
            Consider(_big[i], ref box, layers, stamp, into);
        Cells(ref box, out int x0, out int y0, out int x1, out int y1);
        if (x1 - x0 >= Side || y1 - y0 >= Side)
        {
            ScanAll(_still, ref box, layers, stamp, into);
            if (_moving.Filed > 0)
                ScanAll(_moving, ref box, layers, stamp, into);
        }
        else
        {
            if (AnyMarked(_still.Rows, x0, y0, x1, y1))
                Scan(_still, x0, y0, x1, y1, ref box, layers, into, _extents);
            if (_moving.Filed > 0 && AnyMarked(_movingRows, x0, y0, x1, y1))
            {
                var offset = MovingOffset;
                var planeBox = new AABB(box.LowerBound - offset, box.UpperBound - offset);
                Cells(ref planeBox, out x0, out y0, out x1, out y1);
                Scan(_moving, x0, y0, x1, y1, ref box, layers, into, null);
            }
        }
        // Few results: insertion sort, so the order never depends on the cells.
        var hot = _hot;
        var found = into.Ids;
        var boxes = into.Boxes;
        for (int i = 1; i < into.Count; i++)
        {
            int id = found[i];
            var idBox = boxes[i];
            long order = hot[id].Order;
            int j = i - 1;
            while (j >= 0 && hot[found[j]].Order > order)
            {
                found[j + 1] = found[j];
                boxes[j + 1] = boxes[j];
                j--;
            }
            found[j + 1] = id;
            boxes[j + 1] = idBox;
        }
    }

    /// <summary>The shapes of one plane in its cells from (x0, y0) to (x1, y1), tested against
    /// <paramref name="box"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Scan(CellPlane plane, int x0, int y0, int x1, int y1, ref AABB box, uint layers, IdList into, AABB[]? extents)
    {
        var hot = _hot;
        var cellLayers = plane.CellLayers;
        var cells = plane.Cells;
        var counts = plane.Counts;
        // A shape filed in several of these cells is taken in the first of them (the corner where its cells and the
        // query's meet), so nothing is written while looking.
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = CellPlane.Index(x, y);
                if ((cellLayers[cell] & layers) == 0 || (extents != null && !Meets(ref extents[cell], ref box)))
                    continue;
                var ids = cells[cell];
                int n = counts[cell];
                for (int k = 0; k < n; k++)
                {
                    int id = ids[k];
                    ref var h = ref hot[id];
                    if ((h.X0 > x0 ? h.X0 : x0) == x && (h.Y0 > y0 ? h.Y0 : y0) == y)
                        Take(ref h, id, ref box, layers, into);
                }
            }
    }

    /// <summary>Every shape of a plane (for a query box a grid width or more across).</summary>
    private void ScanAll(CellPlane plane, ref AABB box, uint layers, int stamp, IdList into)
    {
        for (int cell = 0; cell < Side * Side; cell++)
        {
            var ids = plane.Cells[cell];
            int n = plane.Counts[cell];
            for (int k = 0; k < n; k++)
                Consider(ids[k], ref box, layers, stamp, into);
        }
    }

    /// <summary>Slack on a moved shape's box for rounding (world units): boxes only ever let through.</summary>
    public const float BoxSlack = 1e-3f;

    private void Consider(int id, ref AABB box, uint layers, int stamp, IdList into)
    {
        ref var e = ref _entries[id];
        if (e.Stamp == stamp)
            return;
        e.Stamp = stamp;
        Take(ref _hot[id], id, ref box, layers, into);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Take(ref Hot h, int id, ref AABB box, uint layers, IdList into)
    {
        if ((h.LayerBit & layers) == 0)
            return;
        AABB now;
        if (h.Moving)
        {
            // As the still plane's would be kept: its own box moved as far as its body since it was filed.
            ref var e = ref _entries[id];
            var by = e.Body.PosePosition - e.Body.FiledPosition;
            now = new AABB(e.Tight.LowerBound + by - new Vector2(BoxSlack), e.Tight.UpperBound + by + new Vector2(BoxSlack));
        }
        else
            now = h.Now;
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
}
