using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Rowfall.Platform;

/// <summary>
/// Exact geometry of a circle moving in a straight line past still shapes (circles, convex polygons, segments):
/// the first moment it touches one while approaching, the normal there, and the push out of a shape it already
/// overlaps. Touching means the centre is within the circle's radius plus the shape's skin (Aether's polygon radius
/// for polygons and segments), the same distance at which Aether reports a contact.
/// </summary>
internal static class SweptCircle
{
    /// <summary>Distance inside which a circle counts as resting on a surface rather than overlapping it.</summary>
    public const float Slop = 1e-4f;

    /// <summary>Radius of the shape's skin: what the circle's radius grows by against it.</summary>
    public static float Skin(Shape shape) => shape.ShapeType == ShapeType.Circle ? 0f : shape.Radius;

    /// <summary>Lowers <paramref name="t"/> (a fraction of <paramref name="d"/>) to the first approaching touch of the
    /// circle (centre <paramref name="p"/>, radius <paramref name="radius"/>) with the shape, if earlier.</summary>
    public static bool Sweep(Shape shape, ref AetherTransform xf, Vector2 p, Vector2 d, float radius, ref float t, ref Vector2 normal)
    {
        switch (shape.ShapeType)
        {
            case ShapeType.Circle:
            {
                var c = (CircleShape)shape;
                return SweepPoint(AetherTransform.Multiply(c.Position, ref xf), p, d, radius + c.Radius, ref t, ref normal);
            }
            case ShapeType.Edge:
            {
                var e = (EdgeShape)shape;
                return SweepSegment(AetherTransform.Multiply(e.Vertex1, ref xf), AetherTransform.Multiply(e.Vertex2, ref xf),
                    p, d, radius + e.Radius, ref t, ref normal);
            }
            case ShapeType.Polygon:
            {
                var poly = (PolygonShape)shape;
                float r = radius + poly.Radius;
                var vertices = poly.Vertices;
                var normals = poly.Normals;
                int n = vertices.Count;
                bool hit = false;
                for (int i = 0; i < n; i++)
                {
                    var a = AetherTransform.Multiply(vertices[i], ref xf);
                    var b = AetherTransform.Multiply(vertices[i + 1 < n ? i + 1 : 0], ref xf);
                    var nn = normals[i];
                    var outward = Complex.Multiply(ref nn, ref xf.q);
                    hit |= SweepFace(a, b, outward, p, d, r, ref t, ref normal);
                    hit |= SweepPoint(a, p, d, r, ref t, ref normal);
                }
                return hit;
            }
            default:
                return false;
        }
    }

    /// <summary>Distance from <paramref name="p"/> to the shape's surface (negative inside a polygon) and the direction
    /// from the surface to the point; the caller compares it with the radius plus <see cref="Skin"/>.</summary>
    public static float Distance(Shape shape, ref AetherTransform xf, Vector2 p, out Vector2 normal)
    {
        switch (shape.ShapeType)
        {
            case ShapeType.Circle:
            {
                var c = (CircleShape)shape;
                var centre = AetherTransform.Multiply(c.Position, ref xf);
                return PointDistance(p, centre, out normal) - c.Radius;
            }
            case ShapeType.Edge:
            {
                var e = (EdgeShape)shape;
                var a = AetherTransform.Multiply(e.Vertex1, ref xf);
                var b = AetherTransform.Multiply(e.Vertex2, ref xf);
                float dist = PointDistance(p, Closest(p, a, b), out normal);
                if (dist < 1e-7f)
                {
                    var ab = b - a;
                    normal = ab.LengthSquared() > 0f ? Vector2.Normalize(new Vector2(-ab.Y, ab.X)) : Vector2.UnitY;
                }
                return dist;
            }
            case ShapeType.Polygon:
            {
                var poly = (PolygonShape)shape;
                var vertices = poly.Vertices;
                var normals = poly.Normals;
                int n = vertices.Count;
                float maxSeparation = float.MinValue;
                var maxNormal = Vector2.UnitY;
                float best = float.MaxValue;
                var bestNormal = Vector2.UnitY;
                for (int i = 0; i < n; i++)
                {
                    var a = AetherTransform.Multiply(vertices[i], ref xf);
                    var b = AetherTransform.Multiply(vertices[i + 1 < n ? i + 1 : 0], ref xf);
                    var nn = normals[i];
                    var outward = Complex.Multiply(ref nn, ref xf.q);
                    float s = Vector2.Dot(p - a, outward);
                    if (s > maxSeparation)
                    {
                        maxSeparation = s;
                        maxNormal = outward;
                    }
                    float dist = PointDistance(p, Closest(p, a, b), out var dn);
                    if (dist < best)
                    {
                        best = dist;
                        bestNormal = dist < 1e-7f ? outward : dn;
                    }
                }
                if (maxSeparation <= 0f)
                {
                    normal = maxNormal;
                    return maxSeparation;
                }
                normal = bestNormal;
                return best;
            }
            default:
                normal = Vector2.UnitY;
                return float.MaxValue;
        }
    }

    /// <summary>Faces of the shape a circle can be pushed out through (a polygon's sides; none otherwise).</summary>
    public static int FaceCount(Shape shape) => shape is PolygonShape poly ? poly.Vertices.Count : 0;

    /// <summary>The push along face <paramref name="face"/>'s outward normal that leaves the circle's centre
    /// <paramref name="reach"/> outside that face, so clear of the whole (convex) polygon; zero when it is already.</summary>
    public static Vector2 FacePush(Shape shape, ref AetherTransform xf, Vector2 p, int face, float reach)
    {
        var poly = (PolygonShape)shape;
        var a = AetherTransform.Multiply(poly.Vertices[face], ref xf);
        var nn = poly.Normals[face];
        var outward = Complex.Multiply(ref nn, ref xf.q);
        float depth = reach - Vector2.Dot(p - a, outward);
        return depth > 0f ? outward * depth : Vector2.Zero;
    }

    private static bool SweepFace(Vector2 a, Vector2 b, Vector2 outward, Vector2 p, Vector2 d, float r, ref float t, ref Vector2 normal)
    {
        float dn = Vector2.Dot(d, outward);
        if (dn >= 0f)
            return false;
        float side = Vector2.Dot(p - a, outward) - r;
        if (side < -Slop)
            return false;
        float tHit = MathF.Max(0f, side / -dn);
        if (tHit >= t)
            return false;
        var q = p + d * tHit;
        var ab = b - a;
        float s = Vector2.Dot(q - a, ab);
        if (s < 0f || s > ab.LengthSquared())
            return false;
        t = tHit;
        normal = outward;
        return true;
    }

    private static bool SweepSegment(Vector2 a, Vector2 b, Vector2 p, Vector2 d, float r, ref float t, ref Vector2 normal)
    {
        bool hit = false;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 > 1e-12f)
        {
            var n = new Vector2(-ab.Y, ab.X) / MathF.Sqrt(len2);
            if (Vector2.Dot(p - a, n) < 0f)
                n = -n;
            hit = SweepFace(a, b, n, p, d, r, ref t, ref normal);
        }
        hit |= SweepPoint(a, p, d, r, ref t, ref normal);
        hit |= SweepPoint(b, p, d, r, ref t, ref normal);
        return hit;
    }

    private static bool SweepPoint(Vector2 c, Vector2 p, Vector2 d, float r, ref float t, ref Vector2 normal)
    {
        var m = p - c;
        float a = Vector2.Dot(d, d);
        float b = Vector2.Dot(m, d);
        if (a < 1e-14f || b >= 0f)
            return false;
        float cc = Vector2.Dot(m, m) - r * r;
        float tHit;
        if (cc <= 0f)
        {
            // Already at the surface (within the slop): touching now.
            if (cc < -2f * r * Slop)
                return false;
            tHit = 0f;
        }
        else
        {
            float disc = b * b - a * cc;
            if (disc < 0f)
                return false;
            tHit = (-b - MathF.Sqrt(disc)) / a;
        }
        if (tHit >= t)
            return false;
        var at = m + d * tHit;
        float len = at.Length();
        if (len < 1e-9f)
            return false;
        t = tHit;
        normal = at / len;
        return true;
    }

    private static Vector2 Closest(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float s = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return a + ab * s;
    }

    private static float PointDistance(Vector2 p, Vector2 q, out Vector2 normal)
    {
        var v = p - q;
        float len = v.Length();
        normal = len > 1e-9f ? v / len : Vector2.UnitY;
        return len;
    }
}
