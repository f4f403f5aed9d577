using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision;

namespace Rowfall.Platform;

/// <summary>The grid's marks of filled cells: one bit a world cell, so a query in the open is answered from a word a
/// row of cells, whatever plane its shapes are in.</summary>
internal sealed partial class StillGrid
{
    /// <summary>One bit a world cell, one word a row: whether anything of either plane may be filed there (a bit may
    /// stay set for a while after its cell emptied, never the other way).</summary>
    private readonly ulong[] _filledRows = new ulong[Side];
    /// <summary>The same for the moving plane alone, over the world cells its offset puts its cells on.</summary>
    private readonly ulong[] _movingRows = new ulong[Side];
    /// <summary>Whole cells the moving plane's marks are shifted by, and whether the offset has a part of a cell
    /// besides on each axis (a moving cell then covers two world cells on it).</summary>
    private int _shiftX, _shiftY;
    private int _partX, _partY;
    /// <summary>Moving cells emptied since the marks were last made anew (they are, at the next step).</summary>
    private int _staleCells;
    /// <summary>Per cell of the still plane, a box around where its shapes stand now (<see cref="Hot.Now"/>): grown as
    /// they move, made anew when one leaves. An empty cell's is empty.</summary>
    private readonly AABB[] _extents = NewExtents();

    private static readonly AABB NoExtent = new(new Vector2(float.MaxValue), new Vector2(-float.MaxValue));
    private static readonly AABB AllExtent = new(new Vector2(float.NegativeInfinity), new Vector2(float.PositiveInfinity));

    private static AABB[] NewExtents()
    {
        var extents = new AABB[Side * Side];
        Array.Fill(extents, NoExtent);
        return extents;
    }

    /// <summary>Whether a query of <paramref name="box"/> finds nothing whatever the layers: nothing is filed in its
    /// cells (most balls are in the open: this looks at one word a row of cells), or only still shapes that stand
    /// apart from it (a ball near a wall but not at it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool NothingIn(ref AABB box)
    {
        if (_bigCount > 0)
            return false;
        Cells(ref box, out int x0, out int y0, out int x1, out int y1);
        if (!AnyMarked(_filledRows, x0, y0, x1, y1))
            return true;
        return NoStillShapeMeets(ref box, x0, y0, x1, y1);
    }

    private bool NoStillShapeMeets(ref AABB box, int x0, int y0, int x1, int y1)
    {
        if (x1 - x0 > 8 || y1 - y0 > 8 || (_moving.Filed > 0 && AnyMarked(_movingRows, x0, y0, x1, y1)))
            return false;
        var counts = _still.Counts;
        var extents = _extents;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = CellPlane.Index(x, y);
                if (counts[cell] > 0 && Meets(ref extents[cell], ref box))
                    return false;
            }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Meets(ref AABB a, ref AABB b) =>
        !(a.LowerBound.X > b.UpperBound.X || a.UpperBound.X < b.LowerBound.X
            || a.LowerBound.Y > b.UpperBound.Y || a.UpperBound.Y < b.LowerBound.Y);

    /// <summary>Grows the extents of the cells from (x0, y0) to (x1, y1) over <paramref name="now"/> (all of space for
    /// a box that is not a number).</summary>
    private void Widen(int x0, int y0, int x1, int y1, ref AABB now)
    {
        var add = float.IsNaN(now.LowerBound.X + now.LowerBound.Y + now.UpperBound.X + now.UpperBound.Y) ? AllExtent : now;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                ref var e = ref _extents[CellPlane.Index(x, y)];
                e = new AABB(
                    new Vector2(e.LowerBound.X < add.LowerBound.X ? e.LowerBound.X : add.LowerBound.X,
                        e.LowerBound.Y < add.LowerBound.Y ? e.LowerBound.Y : add.LowerBound.Y),
                    new Vector2(e.UpperBound.X > add.UpperBound.X ? e.UpperBound.X : add.UpperBound.X,
                        e.UpperBound.Y > add.UpperBound.Y ? e.UpperBound.Y : add.UpperBound.Y));
            }
    }

    /// <summary>Makes the extents of the cells from (x0, y0) to (x1, y1) anew from the shapes filed there.</summary>
    private void Reextend(int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = CellPlane.Index(x, y);
                _extents[cell] = NoExtent;
                var ids = _still.Cells[cell];
                int n = _still.Counts[cell];
                for (int k = 0; k < n; k++)
                    Widen(x, y, x, y, ref _hot[ids[k]].Now);
            }
    }

    /// <summary>Marks the world cells from (x0, y0) to (x1, y1) as filled.</summary>
    private static void MarkFilled(ulong[] rows, int x0, int y0, int x1, int y1)
    {
        ulong mask = x1 - x0 >= Wrap ? ulong.MaxValue : System.Numerics.BitOperations.RotateLeft((1UL << (x1 - x0 + 1)) - 1, x0 & Wrap);
        if (y1 - y0 >= Wrap)
            y1 = y0 + Wrap;
        for (int y = y0; y <= y1; y++)
            rows[y & Wrap] |= mask;
    }

    /// <summary>Whether any of the cells from (x0, y0) to (x1, y1) is marked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool AnyMarked(ulong[] rows, int x0, int y0, int x1, int y1)
    {
        if (x1 < x0 || y1 < y0)
            return false;
        if (y1 - y0 >= Wrap)
            y1 = y0 + Wrap;
        ulong mask = x1 - x0 >= Wrap ? ulong.MaxValue : System.Numerics.BitOperations.RotateLeft((1UL << (x1 - x0 + 1)) - 1, x0 & Wrap);
        for (int y = y0; y <= y1; y++)
            if ((rows[y & Wrap] & mask) != 0)
                return true;
        return false;
    }

    /// <summary>Makes the moving plane's marks anew: each moving cell over the world cells its plane's offset puts it
    /// on. With an offset of k whole cells, a moving cell x covers world cell x + k, and x + k + 1 too when the
    /// offset has a part of a cell besides (a shape stays inside its filed box by more than any rounding, so this
    /// holds for every point of it).</summary>
    private void RefreshMoving()
    {
        _staleCells = 0;
        Array.Clear(_movingRows);
        if (_moving.Filed > 0)
        {
            var rows = _moving.Rows;
            int sx = _shiftX, sy = _shiftY;
            for (int y = 0; y < Side; y++)
            {
                ulong m = rows[y];
                if (m == 0)
                    continue;
                ulong wide = System.Numerics.BitOperations.RotateLeft(m, sx);
                if (_partX != 0)
                    wide |= System.Numerics.BitOperations.RotateLeft(m, sx + 1);
                _movingRows[(y + sy) & Wrap] |= wide;
                if (_partY != 0)
                    _movingRows[(y + sy + 1) & Wrap] |= wide;
            }
        }
        var still = _still.Rows;
        for (int y = 0; y < Side; y++)
            _filledRows[y] = still[y] | _movingRows[y];
    }

    /// <summary>1 when the coordinate lies inside a cell, 0 on a cell's edge.</summary>
    private static int Part(float v)
    {
        float c = v * (1f / CellSize);
        return c == MathF.Floor(c) ? 0 : 1;
    }
}
