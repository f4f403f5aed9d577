namespace Rowfall.Platform;

/// <summary>The field's overlay (what lies over the play field without a screen): members keep their place and grow
/// only into free room.</summary>
internal sealed partial class UiLayout
{
    /// <summary>The height a member of the field's overlay may grow to without reaching what lies above or below
    /// it (half the gap: the neighbour grows too): into the gap below when it keeps its top, above when it keeps its
    /// bottom, both ways about its middle.</summary>
    private static float Headroom(UiElement c, UiElement? first, float baseH)
    {
        float top = c.BaseY + c.BaseH;
        // Half the margin to the box's edges too: what lies beyond them may grow towards it.
        float up = (baseH - top) * 0.5f, down = c.BaseY * 0.5f;
        for (var o = first; o != null; o = o.LayNext)
        {
            if (ReferenceEquals(o, c) || o.BaseX >= c.BaseX + c.BaseW || c.BaseX >= o.BaseX + o.BaseW)
                continue;
            if (o.BaseY >= top)
                up = MathF.Min(up, (o.BaseY - top) * 0.5f);
            else if (o.BaseY + o.BaseH <= c.BaseY)
                down = MathF.Min(down, (c.BaseY - o.BaseY - o.BaseH) * 0.5f);
        }
        float middle = c.BaseY + c.BaseH * 0.5f;
        return c.BaseH + (middle < baseH / 3f ? up : middle > baseH * 2f / 3f ? down : 2f * MathF.Min(up, down));
    }

    /// <summary>The width a member of the field's overlay may grow to beside the bars laid over the field (stretched
    /// siblings it does not lie on): twice the smaller half gap to them.</summary>
    private static float SideRoom(UiElement c, UiElement? first)
    {
        float right = c.BaseX + c.BaseW, side = float.MaxValue;
        for (var o = first; o != null; o = o.LayNext)
        {
            if (ReferenceEquals(o, c) || !(StretchedX(o) || StretchedY(o)) || o.BaseY >= c.BaseY + c.BaseH || c.BaseY >= o.BaseY + o.BaseH)
                continue;
            if (o.BaseX >= right)
                side = MathF.Min(side, (o.BaseX - right) * 0.5f);
            else if (o.BaseX + o.BaseW <= c.BaseX)
                side = MathF.Min(side, (c.BaseX - o.BaseX - o.BaseW) * 0.5f);
            else
                return c.BaseW;
        }
        return side == float.MaxValue ? float.MaxValue : c.BaseW + 2f * side;
    }

    /// <summary>A member marked <see cref="UiElement.KeepsSide"/> that lay wholly on one side of the box's middle
    /// (over the field: the aim line, which starts straight up it) stays on that side, as far from the middle as it
    /// was: narrowed, or moved out, to keep so. A narrowed leaf grows no more than its width (its letters still grow
    /// inside it); a narrowed panel grows taller by as much as it lost in width, up to <paramref name="most"/>.</summary>
    private static void KeepSide(UiElement c, float baseW, float newW, float most)
    {
        if (!c.KeepsSide)
            return;
        float mid = baseW * 0.5f, newMid = newW * 0.5f;
        float right = c.BaseX + c.BaseW, grown = c.Laid.W;
        if (right <= mid + 0.5f)
        {
            float edge = newMid - MathF.Max(0f, mid - right);
            if (c.Laid.X + c.Laid.W <= edge)
                return;
            c.Laid.X = Math.Clamp(edge - c.Laid.W, 0f, c.Laid.X);
            c.Laid.W = MathF.Max(0f, MathF.Min(c.Laid.W, edge - c.Laid.X));
        }
        else if (c.BaseX >= mid - 0.5f)
        {
            float edge = newMid + MathF.Max(0f, c.BaseX - mid);
            if (c.Laid.X >= edge)
                return;
            c.Laid.W = MathF.Max(0f, MathF.Min(c.Laid.W, newW - edge));
            c.Laid.X = edge;
        }
        else
        {
            return;
        }
        if (c.LayFirst == null)
            c.LaidScale = Math.Clamp(c.Laid.W / MathF.Max(1f, c.BaseW), 1f, c.LaidScale);
        else if (c.Laid.W > 0f)
            c.LaidScale = MathF.Max(c.LaidScale, MathF.Min(most, c.LaidScale * grown / c.Laid.W));
    }

    /// <summary>The field's overlay: each row keeps its place and grows as far as it fits the box.</summary>
    private float InPlace(Level level, UiElement? first, float baseW, float baseH, float newW, float newH, int depth)
    {
        FindRows(level);
        var items = level.Items;
        foreach (var row in level.Rows)
        {
            for (int i = row.Start; i < row.End; i++)
                items[i].Laid.W = items[i].BaseW;
            float e0 = Across(items, row, baseW, 0f, 1f, apply: false);
            float g = Across(items, row, baseW, 1f, 1f, apply: false) - e0;
            float z = _s;
            if (e0 > 0f)
                z = MathF.Max(1f, MathF.Min(z, (newW - g * GapShare) / e0));
            // Each member grows as far as the row's width allows and its own height fits the box.
            for (int i = row.Start; i < row.End; i++)
            {
                var c = items[i];
                float room = MathF.Min(Headroom(c, first, baseH) / MathF.Max(1f, c.BaseH), SideRoom(c, first) / MathF.Max(1f, c.BaseW));
                c.LaidScale = Math.Clamp(room, 1f, MathF.Min(z, newH / MathF.Max(1f, c.BaseH)));
                c.Laid.W = c.BaseW * c.LaidScale;
            }
            float k = g > 0f ? Math.Clamp((newW - e0 * z) / g, 0f, z) : z;
            Across(items, row, baseW, k, z, apply: true);
            for (int i = row.Start; i < row.End; i++)
            {
                var c = items[i];
                KeepSide(c, baseW, newW, MathF.Min(z, newH / MathF.Max(1f, c.BaseH)));
                // What it holds grows by its own scale.
                float scale = _s;
                _s = c.LaidScale;
                _overField = true;
                float h = Height(c, c.Laid.W, c.LaidScale, depth);
                _overField = false;
                _s = scale;
                float middle = c.BaseY + c.BaseH * 0.5f;
                // Kept at the edge it lies nearer, or about its middle.
                float top = middle < baseH / 3f ? baseH - c.BaseY - h
                    : middle > baseH * 2f / 3f ? baseH - (c.BaseY + c.BaseH)
                    : baseH - middle - h * 0.5f;
                c.LaidTop = Math.Clamp(top, 0f, MathF.Max(0f, newH - h));
            }
        }
        return newH;
    }
}
