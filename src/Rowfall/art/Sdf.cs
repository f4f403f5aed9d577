namespace Rowfall.Art;

/// <summary>
/// Signed distances in pixels (negative inside) for the shapes the sprites are made of,
/// plus the small maths helpers that go with them.
/// </summary>
internal static class Sdf
{
    public static float Circle(float x, float y, float cx, float cy, float radius) =>
        MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius;

    public static float RoundedBox(float x, float y, float cx, float cy, float halfWidth, float halfHeight, float radius)
    {
        float qx = MathF.Abs(x - cx) - halfWidth + radius;
        float qy = MathF.Abs(y - cy) - halfHeight + radius;
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>A stroke of the given width with round caps from (ax, ay) to (bx, by).</summary>
    public static float Capsule(float x, float y, float ax, float ay, float bx, float by, float width)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - width * 0.5f;
    }

    /// <summary>A closed polygon given as x, y pairs; any winding, must not cross itself.</summary>
    public static float Polygon(float x, float y, float[] points)
    {
        int n = points.Length / 2;
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = points[2 * i], yi = points[2 * i + 1], xj = points[2 * j], yj = points[2 * j + 1];
            float ex = xj - xi, ey = yj - yi, wx = x - xi, wy = y - yi;
            float h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
            float bx = wx - ex * h, by = wy - ey * h;
            best = MathF.Min(best, bx * bx + by * by);
            if ((yi > y) != (yj > y) && x < xi + (y - yi) * ex / ey)
                inside = !inside;
        }
        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    }

    /// <summary>The outline of a shape as a band of the given width centred on its edge.</summary>
    public static float Ring(float distance, float width) => MathF.Abs(distance) - width * 0.5f;

    public static float Subtract(float shape, float cut) => MathF.Max(shape, -cut);

    public static (float X, float Y) Rotate(float x, float y, float cx, float cy, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        float dx = x - cx, dy = y - cy;
        return (cx + dx * c - dy * s, cy + dx * s + dy * c);
    }

    /// <summary>Points of a star with alternating outer and inner radii, first point straight up.</summary>
    public static float[] StarPoints(float cx, float cy, int tips, float outer, float inner)
    {
        var points = new float[tips * 4];
        for (int i = 0; i < tips * 2; i++)
        {
            float angle = -MathF.PI / 2f + i * MathF.PI / tips;
            float r = i % 2 == 0 ? outer : inner;
            points[2 * i] = cx + MathF.Cos(angle) * r;
            points[2 * i + 1] = cy + MathF.Sin(angle) * r;
        }
        return points;
    }

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
