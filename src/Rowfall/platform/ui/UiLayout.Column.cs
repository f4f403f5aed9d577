namespace Rowfall.Platform;

/// <summary>A row that does not fit side by side, laid as lines.</summary>
internal sealed partial class UiLayout
{
    /// <summary>Lays a row that does not fit side by side as lines: each member, in its order, joins the first line
    /// with room for it (so two small buttons either side of a wide title share the line above it), spread over it;
    /// one alone sits in the middle, and a wide one, a text or a toggle, slider or text box takes the whole width. What
    /// lay over a member moves and grows with it; a text under a text (a hint under a name) stays under it.</summary>
    private float Column(Level level, Row row, float baseW, float newW, int depth)
    {
        var items = level.Items;
        var lines = level.Lines;
        lines.Clear();
        float left = float.MaxValue, right = float.MinValue;
        for (int i = row.Start; i < row.End; i++)
        {
            left = MathF.Min(left, items[i].BaseX);
            right = MathF.Max(right, items[i].BaseX + items[i].BaseW);
        }
        float margin = Math.Clamp(MathF.Min(left, baseW - right), 0f, ColumnMargin);
        float room = newW - 2f * margin;
        float gap = LineGap * _s;
        UiElement? host = null;
        for (int i = row.Start; i < row.End; i++)
        {
            var c = items[i];
            c.LayBelow = host is UiText && c is UiText && Under(c, host);
            c.LayHost = c.LayBelow || (host is not (null or UiText) && MostlyInside(c, host)) ? host : null;
            if (c.LayHost != null)
                continue;
            host = c;
            c.Laid.W = MathF.Min(c.Laid.W, room);
            bool wide = c.Laid.W >= WideShare * room;
            c.LayLine = -1;
            for (int l = 0; l < lines.Count && !wide; l++)
            {
                if (lines[l] < 0f || lines[l] + gap + c.Laid.W > room * LineSlack)
                    continue;
                c.LayLine = l;
                lines[l] += gap + c.Laid.W;
                break;
            }
            if (c.LayLine < 0)
            {
                c.LayLine = lines.Count;
                // A wide member's line takes no other.
                lines.Add(wide ? -1f : c.Laid.W);
            }
        }
        float cursor = 0f;
        for (int l = 0; l < lines.Count; l++)
            cursor = Line(items, row, l, newW, margin, room, cursor, depth) + (l + 1 < lines.Count ? gap : 0f);
        float height = cursor;
        for (int i = row.Start; i < row.End; i++)
        {
            var c = items[i];
            if (c.LayHost is not { } over || c.LayBelow)
                continue;
            float z = MathF.Min(_s, over.Laid.W / MathF.Max(1f, over.BaseW));
            c.Laid.W = c.BaseW * z;
            c.Laid.X = Math.Clamp(over.Laid.X + (c.BaseX - over.BaseX) * z, 0f, MathF.Max(0f, newW - c.Laid.W));
            float h = Height(c, c.Laid.W, z, depth);
            c.LaidTop = over.LaidTop + (over.BaseY + over.BaseH - (c.BaseY + c.BaseH)) * z;
            height = MathF.Max(height, c.LaidTop + h);
        }
        return height;
    }

    /// <summary>How much fuller than the width a line may be packed; its members then give up the rest.</summary>
    private const float LineSlack = 1.15f;

    /// <summary>Places line <paramref name="line"/> of a column at <paramref name="top"/>; returns its bottom.</summary>
    private float Line(List<UiElement> items, Row row, int line, float newW, float margin, float room, float top, int depth)
    {
        int count = 0;
        float total = 0f;
        for (int i = row.Start; i < row.End; i++)
            if (items[i].LayHost == null && items[i].LayLine == line)
            {
                count++;
                total += items[i].Laid.W;
            }
        float spread = count > 1 ? (room - total) / (count - 1) : 0f;
        float gap = LineGap * _s;
        if (count > 1 && spread < gap)
        {
            // A line a little too full: its members give up a little width each.
            float narrower = (room - gap * (count - 1)) / total;
            for (int i = row.Start; i < row.End; i++)
                if (items[i].LayHost == null && items[i].LayLine == line)
                    items[i].Laid.W *= narrower;
            spread = gap;
        }
        float x = margin, lineHeight = 0f;
        for (int i = row.Start; i < row.End; i++)
        {
            var c = items[i];
            if (c.LayHost != null || c.LayLine != line)
                continue;
            if (count == 1)
            {
                if (c.Laid.W >= WideShare * room || c is UiText or UiToggle or UiSlider or UiInputField)
                    c.Laid.W = room;
                c.Laid.X = (newW - c.Laid.W) * 0.5f;
            }
            else
            {
                c.Laid.X = x;
                x += c.Laid.W + spread;
            }
            lineHeight = MathF.Max(lineHeight, Height(c, c.Laid.W, _s, depth) + Followers(items, row, c, depth));
        }
        // Members shorter than the line sit in its middle, the texts under one with it.
        for (int i = row.Start; i < row.End; i++)
        {
            var c = items[i];
            if (c.LayHost == null && c.LayLine == line)
                c.LaidTop = top + (lineHeight - c.Laid.H - c.LaidTop) * 0.5f;
        }
        for (int i = row.Start; i < row.End; i++)
            if (items[i] is { LayBelow: true, LayHost: { } host } under)
                under.LaidTop += host.LaidTop;
        return top + lineHeight;
    }

    /// <summary>Lays the texts that follow <paramref name="host"/> under it (as wide as it, below the one before with
    /// the gap it had at 100 %); returns how much taller they make it. Leaves that in the host's
    /// <see cref="UiElement.LaidTop"/> and each follower's top from the host's top in its own.</summary>
    private float Followers(List<UiElement> items, Row row, UiElement host, int depth)
    {
        float bottom = host.Laid.H, baseBottom = host.BaseY;
        for (int i = row.Start; i < row.End; i++)
        {
            var c = items[i];
            if (!c.LayBelow || !ReferenceEquals(c.LayHost, host))
                continue;
            c.Laid.W = host.Laid.W;
            c.Laid.X = host.Laid.X;
            c.LaidTop = bottom + MathF.Max(0f, baseBottom - (c.BaseY + c.BaseH));
            bottom = c.LaidTop + Height(c, c.Laid.W, _s, depth);
            baseBottom = c.BaseY;
        }
        host.LaidTop = bottom - host.Laid.H;
        return host.LaidTop;
    }

    /// <summary>Whether text <paramref name="c"/> lies under <paramref name="host"/> at 100 %, in its column: wholly
    /// below it, nearer than its height, and mostly within its width.</summary>
    private static bool Under(UiElement c, UiElement host)
    {
        float gap = host.BaseY - (c.BaseY + c.BaseH);
        float w = MathF.Min(c.BaseX + c.BaseW, host.BaseX + host.BaseW) - MathF.Max(c.BaseX, host.BaseX);
        return gap >= -0.5f && gap < host.BaseH && w >= 0.5f * c.BaseW;
    }

    private static bool MostlyInside(UiElement c, UiElement host)
    {
        float w = MathF.Min(c.BaseX + c.BaseW, host.BaseX + host.BaseW) - MathF.Max(c.BaseX, host.BaseX);
        float h = MathF.Min(c.BaseY + c.BaseH, host.BaseY + host.BaseH) - MathF.Max(c.BaseY, host.BaseY);
        return w > 0f && h > 0f && w * h >= 0.5f * c.BaseW * c.BaseH;
    }
}
