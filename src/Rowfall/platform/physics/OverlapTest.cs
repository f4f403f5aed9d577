/*
 * Decides whether two fixtures touch at given body poses, without needing a contact between them.
 * Touching picks a manifold routine by the two shape types and reads the number of points it
 * finds. Two edges take a separate path, SegmentsTouch, which tests for a crossing and then for a
 * small enough gap.
 */
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Rowfall.Platform;

/// <summary>Touch test for fixtures Aether does not collide (two non-dynamic bodies), with Aether's own manifolds so
/// "touching" means the same as for its contacts.</summary>
internal static class OverlapTest
{
    /// <summary>Two segments this close touch (the skin Aether gives polygons and edges on both sides).</summary>
    private const float SegmentSkin = 2f * AetherSettings.PolygonRadius;

    /// <summary>Whether the fixtures touch at the given poses of their bodies.</summary>
    public static bool Touching(Fixture a, ref AetherTransform xfA, Fixture b, ref AetherTransform xfB)
    {
        var manifold = new Manifold();
        var sa = a.Shape;
        var sb = b.Shape;
        switch (sa.ShapeType)
        {
            case ShapeType.Circle:
                switch (sb.ShapeType)
                {
                    case ShapeType.Circle:
                        Collision.CollideCircles(ref manifold, (CircleShape)sa, ref xfA, (CircleShape)sb, ref xfB);
                        break;
                    case ShapeType.Polygon:
                        // The routine takes the polygon first, so shapes and poses swap together;
                        // swapping only one would test the polygon at the circle's pose. The order
                        // doesn't matter to the result, as only the point count is read.
                        Collision.CollidePolygonAndCircle(ref manifold, (PolygonShape)sb, ref xfB, (CircleShape)sa, ref xfA);
                        break;
                    case ShapeType.Edge:
                        Collision.CollideEdgeAndCircle(ref manifold, (EdgeShape)sb, ref xfB, (CircleShape)sa, ref xfA);
                        break;
                }
                break;
            case ShapeType.Polygon:
                switch (sb.ShapeType)
                {
                    case ShapeType.Circle:
                        Collision.CollidePolygonAndCircle(ref manifold, (PolygonShape)sa, ref xfA, (CircleShape)sb, ref xfB);
                        break;
                    case ShapeType.Polygon:
                        Collision.CollidePolygons(ref manifold, (PolygonShape)sa, ref xfA, (PolygonShape)sb, ref xfB);
                        break;
                    case ShapeType.Edge:
                        Collision.CollideEdgeAndPolygon(ref manifold, (EdgeShape)sb, ref xfB, (PolygonShape)sa, ref xfA);
                        break;
                }
                break;
            case ShapeType.Edge:
                switch (sb.ShapeType)
                {
                    case ShapeType.Circle:
                        Collision.CollideEdgeAndCircle(ref manifold, (EdgeShape)sa, ref xfA, (CircleShape)sb, ref xfB);
                        break;
                    case ShapeType.Polygon:
                        Collision.CollideEdgeAndPolygon(ref manifold, (EdgeShape)sa, ref xfA, (PolygonShape)sb, ref xfB);
                        break;
                    case ShapeType.Edge:
                        return SegmentsTouch((EdgeShape)sa, ref xfA, (EdgeShape)sb, ref xfB);
                }
                break;
        }
        // A pair of shape types without a case leaves the manifold empty and so counts as not
        // touching.
        return manifold.PointCount > 0;
    }

    private static bool SegmentsTouch(EdgeShape ea, ref AetherTransform xfA, EdgeShape eb, ref AetherTransform xfB)
    {
        // Vertices are local to their bodies; both segments must be in world space before they can
        // be compared.
        var p1 = AetherTransform.Multiply(ea.Vertex1, ref xfA);
        var p2 = AetherTransform.Multiply(ea.Vertex2, ref xfA);
        var q1 = AetherTransform.Multiply(eb.Vertex1, ref xfB);
        var q2 = AetherTransform.Multiply(eb.Vertex2, ref xfB);
        // They cross when each segment's ends lie on opposite sides of the other. For (0,0)-(2,0)
        // and (1,-1)-(1,1) both products are -2 * 2 = -4. A shared end or collinear overlap gives
        // 0 and is left to the distance test below.
        if (Cross(p2 - p1, q1 - p1) * Cross(p2 - p1, q2 - p1) < 0f && Cross(q2 - q1, p1 - q1) * Cross(q2 - q1, p2 - q1) < 0f)
            return true;
        // Segments that do not cross are closest at an end of one of them, so four end-to-segment
        // distances suffice.
        float d = MathF.Min(MathF.Min(PointToSegment(p1, q1, q2), PointToSegment(p2, q1, q2)),
            MathF.Min(PointToSegment(q1, p1, p2), PointToSegment(q2, p1, p2)));
        return d <= SegmentSkin;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float PointToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping keeps the nearest point within the segment: for p (7,4) and the segment
        // (0,0)-(4,0), 28/16 = 1.75 becomes 1, and the distance to (4,0) is 5. A zero-length
        // segment uses its point a, avoiding a division by zero.
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
