using System.Runtime.InteropServices;

namespace Rowfall.Platform;

/// <summary>
/// The UI at a scale above 100 % (the text size setting): every control, text and icon grows by the scale, and each
/// screen is laid out again from its layout at 100 % so that it still holds.
/// <list type="bullet">
/// <item>An element's children are read as rows (elements whose heights overlap, from the top), each row left to
/// right. A row whose grown members fit side by side stays so, its gaps shrunk as far as needed; one that does not
/// becomes a column, a line per member (a wide one takes the whole width), what lay over a member moving with it.</item>
/// <item>A panel grows with what it holds, a control keeps its grown height; a modal screen keeps the window's size,
/// its gaps shrink, and content taller than the screen scrolls (<see cref="UiPanel.Overflow"/>); a table
/// (<see cref="UiScrollArea"/>) keeps its height and scrolls as before.</item>
/// <item>What lies over the play field without a screen (the HUD band, the hints, the game-over card) keeps its place:
/// a row grows as far as it fits there.</item>
/// <item>An element stretched over its parent follows the parent's grown rectangle.</item>
/// </list>
/// At 100 % nothing is laid out: every rectangle is the anchored one. The pass allocates nothing once its lists have
/// grown to the screens' size.
/// </summary>
internal sealed partial class UiLayout
{
    // Least share of its gaps a row keeps side by side; a modal screen's least share of its gaps between rows.
    private const float GapShare = 0.3f;
    private const float ScreenGapShare = 0.5f;
    // A column's margin at most, the gap between its lines (grown), and the share of the width that makes a line wide.
    private const float ColumnMargin = 16f;
    private const float LineGap = 6f;
    private const float WideShare = 0.75f;
    // Room a narrowed text is given beyond its grown area, for lines that break at words.
    private const float TextRoom = 1.15f;
    // Least share of its height a table keeps when a screen's rows overrun it.
    private const float TableShare = 0.4f;

    private readonly List<Level> _levels = new();
    private float _s = 1f;
    // Set while a member of the field's overlay is measured.
    private bool _overField;

    /// <summary>The current pass: an element with this stamp was laid by it.</summary>
    public int Stamp { get; private set; }

    private sealed class Level
    {
        public readonly List<UiElement> Items = new(32);
        public readonly List<Row> Rows = new(16);
        // A column's lines: the width each holds (negative: a wide member's, full).
        public readonly List<float> Lines = new(8);
    }

    private struct Row
    {
        public int Start, End;
        public float Top, Bottom, Height;
    }

    // Kept as delegates: a span sorts with them without allocating (a comparer object would make one per sort).
    private static readonly Comparison<UiElement> s_byTop = static (a, b) =>
    {
        int c = (b.BaseY + b.BaseH).CompareTo(a.BaseY + a.BaseH);
        return c != 0 ? c : a.BaseX.CompareTo(b.BaseX);
    };

    private static readonly Comparison<UiElement> s_byLeft = static (a, b) =>
    {
        int c = a.BaseX.CompareTo(b.BaseX);
        return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
    };

    /// <summary>Lays the shown elements (in drawing order) out at <paramref name="scale"/>.</summary>
    public void Lay(IReadOnlyList<UiElement> shown, float scale)
    {
        Stamp++;
        if (scale <= 1f)
            return;
        _s = scale;
        int stamp = Stamp;
        for (int i = 0; i < shown.Count; i++)
        {
            var e = shown[i];
            e.LayFirst = e.LayNext = null;
            e.LinkStamp = stamp;
        }
        UiElement? roots = null;
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var e = shown[i];
            var p = e.ParentElement;
            if (p != null && p.LinkStamp == stamp)
            {
                e.LayNext = p.LayFirst;
                p.LayFirst = e;
            }
            else
            {
                e.LayNext = roots;
                roots = e;
            }
        }
        LayChildren(roots, UiElement.CanvasWidth, UiElement.CanvasHeight, UiElement.CanvasWidth, UiElement.CanvasHeight, flow: false, 0);
    }

    private Level LevelAt(int depth)
    {
        while (_levels.Count <= depth)
            _levels.Add(new Level());
        return _levels[depth];
    }

    private static bool StretchedX(UiElement e) => e.AnchorMin.X != e.AnchorMax.X;

    private static bool StretchedY(UiElement e) => e.AnchorMin.Y != e.AnchorMax.Y;

    /// <summary>Lays the children (from <paramref name="first"/>) of an element whose box was
    /// <paramref name="baseW"/> × <paramref name="baseH"/> at 100 % and is <paramref name="newW"/> ×
    /// <paramref name="newH"/> now (a negative height: as tall as they need). <paramref name="flow"/>: rows stack
    /// from the top; otherwise each keeps its place. Returns the height the content takes.</summary>
    private float LayChildren(UiElement? first, float baseW, float baseH, float newW, float newH, bool flow, int depth)
    {
        if (first?.ParentElement is { GrowsAsPicture: true })
            return Picture(first, baseW, baseH, newW, newH, depth);
        var level = LevelAt(depth);
        var items = level.Items;
        items.Clear();
        for (var c = first; c != null; c = c.LayNext)
        {
            c.BaseX = baseW * c.AnchorMin.X + c.OffsetMin.X;
            c.BaseY = baseH * c.AnchorMin.Y + c.OffsetMin.Y;
            c.BaseW = baseW * c.AnchorMax.X + c.OffsetMax.X - c.BaseX;
            c.BaseH = baseH * c.AnchorMax.Y + c.OffsetMax.Y - c.BaseY;
            if (!Anchored(c, flow))
                items.Add(c);
        }
        float content = items.Count == 0 ? (newH < 0f ? baseH * _s : newH)
            : flow ? Flow(level, baseW, baseH, newW, newH, depth) : InPlace(level, first, baseW, baseH, newW, newH, depth);
        float frame = newH < 0f ? content : newH;
        foreach (var c in items)
        {
            c.Laid.Y = frame - c.LaidTop - c.Laid.H;
            c.LaidStamp = Stamp;
        }

        // Stretched children follow the grown box; what they hold is laid inside them.
        for (var c = first; c != null; c = c.LayNext)
        {
            if (!Anchored(c, flow) || c.LayFirst == null)
                continue;
            float w = newW * (c.AnchorMax.X - c.AnchorMin.X) + c.OffsetMax.X - c.OffsetMin.X;
            float h = frame * (c.AnchorMax.Y - c.AnchorMin.Y) + c.OffsetMax.Y - c.OffsetMin.Y;
            bool screen = c is UiPanel { BlocksField: true } or UiScrollArea;
            float used = LayChildren(c.LayFirst, c.BaseW, c.BaseH, w, h, screen, depth + 1);
            if (c is UiPanel panel and not UiScrollArea)
                panel.SetOverflow(used - h);
        }
        return content;
    }

    /// <summary>Lays the children of a <see cref="UiElement.GrowsAsPicture"/> element: each keeps its place, the
    /// whole stretched to the grown box (as tall as the scale makes it when it has no height of its own).</summary>
    private float Picture(UiElement first, float baseW, float baseH, float newW, float newH, int depth)
    {
        float zx = newW / MathF.Max(1f, baseW), zy = newH < 0f ? _s : newH / MathF.Max(1f, baseH);
        for (var c = first; c != null; c = c.LayNext)
        {
            float x0 = baseW * c.AnchorMin.X + c.OffsetMin.X, y0 = baseH * c.AnchorMin.Y + c.OffsetMin.Y;
            float x1 = baseW * c.AnchorMax.X + c.OffsetMax.X, y1 = baseH * c.AnchorMax.Y + c.OffsetMax.Y;
            c.Laid = (x0 * zx, y0 * zy, (x1 - x0) * zx, (y1 - y0) * zy);
            c.LaidScale = MathF.Max(zx, zy);
            c.LaidStamp = Stamp;
            if (c.LayFirst != null)
                LayChildren(c.LayFirst, x1 - x0, y1 - y0, c.Laid.W, c.Laid.H, flow: true, depth + 1);
        }
        return baseH * zy;
    }

    /// <summary>Follows its anchors over the grown parent instead of being laid: a backdrop (stretched both ways
    /// with small insets; in the field's overlay, stretched at all). A table stretched between a title and buttons is
    /// laid with them.</summary>
    private static bool Anchored(UiElement c, bool flow) =>
        flow ? StretchedX(c) && StretchedY(c) && (c is not UiScrollArea || Backdrop(c)) : StretchedX(c) || StretchedY(c);

    private static bool Backdrop(UiElement c) =>
        MathF.Max(MathF.Abs(c.OffsetMin.Y), MathF.Abs(c.OffsetMax.Y)) <= 0.08f * UiElement.CanvasHeight;

    /// <summary>Groups the items into rows from the top, each sorted left to right.</summary>
    private static void FindRows(Level level)
    {
        var items = level.Items;
        var rows = level.Rows;
        CollectionsMarshal.AsSpan(items).Sort(s_byTop);
        rows.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            float top = c.BaseY + c.BaseH;
            if (rows.Count > 0)
            {
                var row = rows[^1];
                float overlap = MathF.Min(row.Top, top) - MathF.Max(row.Bottom, c.BaseY);
                if (overlap > 0f && overlap >= 0.5f * MathF.Min(c.BaseH, row.Top - row.Bottom))
                {
                    row.End = i + 1;
                    row.Bottom = MathF.Min(row.Bottom, c.BaseY);
                    rows[^1] = row;
                    continue;
                }
            }
            rows.Add(new Row { Start = i, End = i + 1, Top = top, Bottom = c.BaseY });
        }
        foreach (var row in rows)
            CollectionsMarshal.AsSpan(items).Slice(row.Start, row.End - row.Start).Sort(s_byLeft);
    }

    private float Flow(Level level, float baseW, float baseH, float newW, float newH, int depth)
    {
        FindRows(level);
        var rows = level.Rows;
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            row.Height = LayRow(level, row, baseW, newW, depth);
            rows[r] = row;
        }

        // Rows stack from the top with their gaps at 100 %: kept so in a panel that grows (they keep things apart as
        // they did), shrunk as far as needed (but not under a share) in a box of fixed height.
        float fixedPart = 0f, gaps = 0f;
        for (int r = 0; r <= rows.Count; r++)
        {
            float gap = Gap(rows, r, baseH);
            if (gap >= 0f)
                gaps += gap;
            else
                fixedPart += gap;
            if (r < rows.Count)
                fixedPart += rows[r].Height;
        }
        if (newH >= 0f)
            fixedPart -= ShrinkTables(level, fixedPart + gaps * ScreenGapShare - newH, depth);
        float k = newH < 0f ? 1f
            : gaps > 0f ? Math.Clamp((newH - fixedPart) / gaps, ScreenGapShare, _s) : 1f;
        float cursor = 0f;
        for (int r = 0; r <= rows.Count; r++)
        {
            float gap = Gap(rows, r, baseH);
            // Rows laid over one another a little overlap as they did (a badge over its tile's corner pokes out no
            // further); grown, they come no nearer.
            cursor += gap >= 0f ? gap * k : gap;
            if (r == rows.Count)
                break;
            var items = level.Items;
            for (int i = rows[r].Start; i < rows[r].End; i++)
                items[i].LaidTop += cursor;
            cursor += rows[r].Height;
        }
        return cursor;
    }

    /// <summary>A box of fixed height that its rows overrun by <paramref name="excess"/>: a table alone in its row
    /// gives up height (to a share of its own), as it scrolls anyway. Returns the height given up.</summary>
    private float ShrinkTables(Level level, float excess, int depth)
    {
        float given = 0f;
        var rows = level.Rows;
        for (int r = 0; r < rows.Count && excess > 0f; r++)
        {
            var row = rows[r];
            if (row.End - row.Start != 1 || level.Items[row.Start] is not UiScrollArea table)
                continue;
            float take = MathF.Min(excess, table.Laid.H * (1f - TableShare));
            table.Laid.H -= take;
            LayChildren(table.LayFirst, table.BaseW, table.BaseH, table.Laid.W, table.Laid.H, flow: true, depth + 1);
            row.Height -= take;
            rows[r] = row;
            excess -= take;
            given += take;
        }
        return given;
    }

    /// <summary>The gap above row <paramref name="r"/> at 100 % (the one under the last row for r = count).</summary>
    private static float Gap(List<Row> rows, int r, float baseH) =>
        r == 0 ? baseH - (rows.Count > 0 ? rows[0].Top : 0f)
        : r == rows.Count ? rows[r - 1].Bottom
        : rows[r - 1].Bottom - rows[r].Top;

    /// <summary>Lays one row: side by side when it fits, else as a column. Sets each member's x, size and top
    /// (from the row's top); returns the row's height.</summary>
    private float LayRow(Level level, Row row, float baseW, float newW, int depth)
    {
        var items = level.Items;
        for (int i = row.Start; i < row.End; i++)
        {
            var c = items[i];
            c.Laid.W = StretchedX(c) ? newW * (c.AnchorMax.X - c.AnchorMin.X) + c.OffsetMax.X - c.OffsetMin.X : c.BaseW * _s;
        }
        float e0 = Across(items, row, baseW, 0f, _s, apply: false);
        float g = Across(items, row, baseW, 1f, _s, apply: false) - e0;
        float k = g > 0f ? (newW - e0) / g : (e0 <= newW + 0.5f ? _s : -1f);
        if (k >= GapShare && Across(items, row, baseW, MathF.Min(k, _s), _s, apply: true) <= newW + 0.5f)
        {
            float height = 0f;
            for (int i = row.Start; i < row.End; i++)
            {
                var c = items[i];
                float h = Height(c, c.Laid.W, _s, depth);
                c.LaidTop = (row.Top - (c.BaseY + c.BaseH)) * _s;
                height = MathF.Max(height, c.LaidTop + h);
            }
            return height;
        }
        return Column(level, row, baseW, newW, depth);
    }

    /// <summary>Places the row's members left to right with their gaps at 100 % times <paramref name="k"/> (overlaps
    /// times <paramref name="z"/>); returns the width it takes with the margins.</summary>
    private static float Across(List<UiElement> items, Row row, float baseW, float k, float z, bool apply)
    {
        float frontier = 0f, laid = 0f;
        for (int i = row.Start; i < row.End; i++)
        {
            var c = items[i];
            float d = c.BaseX - frontier;
            float x = MathF.Max(0f, laid + (d >= 0f ? d * k : d * z));
            if (apply)
                c.Laid.X = x;
            laid = MathF.Max(laid, x + c.Laid.W);
            frontier = MathF.Max(frontier, c.BaseX + c.BaseW);
        }
        float right = baseW - frontier;
        return laid + (right >= 0f ? right * k : right);
    }

    /// <summary>Sets the member's height at width <paramref name="w"/> and scale <paramref name="z"/>, laying out what
    /// it holds: a panel is as tall as its content, a table keeps its height, a control its grown one.</summary>
    private float Height(UiElement c, float w, float z, int depth)
    {
        float h;
        c.LaidScale = z;
        if (c.LayFirst == null && c is not UiScrollArea)
        {
            h = c.BaseH * z;
            // A text given less width than it grew to wraps onto more lines: it keeps its grown area.
            if (c is UiText { ShrinkToFit: false } && w < c.BaseW * z - 0.5f && w > 0f)
                h *= c.BaseW * z / w * TextRoom;
            // A text's box grows no taller than its lines need (over the field it keeps the room it was given).
            if (c is UiText { ShrinkToFit: false } text && !_overField)
                h = MathF.Min(h, TextHeight(text, w, z));
        }
        else if (c is UiScrollArea)
        {
            h = c.BaseH;
            LayChildren(c.LayFirst, c.BaseW, c.BaseH, w, h, flow: true, depth + 1);
        }
        else if (c is UiSelectable)
        {
            h = c.BaseH * z;
            LayChildren(c.LayFirst, c.BaseW, c.BaseH, w, h, flow: true, depth + 1);
        }
        else
        {
            h = LayChildren(c.LayFirst, c.BaseW, c.BaseH, w, -1f, flow: true, depth + 1);
        }
        c.Laid.H = h;
        return h;
    }
}
