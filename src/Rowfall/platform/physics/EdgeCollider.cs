/*
 * Keeps an open chain of local points and gives the physics body one edge fixture per segment. New
 * points enter through SetPoints, which reports the change to the physics world while the collider
 * is active; TryUpdateInPlace can then move the existing edges, provided that scale, offset and
 * segment count still match what was built.
 */
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Rowfall.Platform;

/// <summary>A chain of segments through local points. Change the points through <see cref="SetPoints"/>.</summary>
public sealed class EdgeCollider : Collider
{
    public List<Vector2> Points = new() { new Vector2(-0.5f, 0f), new Vector2(0.5f, 0f) };

    /// <summary>Replaces the points (copied) and rebuilds the shape.</summary>
    public void SetPoints(List<Vector2> points)
    {
        Points.Clear();
        Points.AddRange(points);
        // An inactive collider only stores the points; its fixtures are made from them when it is
        // next built.
        if (IsActiveAndEnabled)
            Engine.Physics.ShapeChanged(this);
    }

    public override Bounds Bounds
    {
        get
        {
            // Without this exit the loop would leave min and max at their extreme starting values.
            if (Points.Count == 0)
                return new Bounds(Transform.Position, Vector2.Zero);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in Points)
            {
                var w = Transform.TransformPoint(p + Offset);
                min = Vector2.Min(min, w);
                max = Vector2.Max(max, w);
            }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    internal override void CreateFixtures(Body body, Vector2 scale)
    {
        SolidExtent = 0f;
        for (int i = 0; i + 1 < Points.Count; i++)
        {
            var a = (Points[i] + Offset) * scale;
            var b = (Points[i + 1] + Offset) * scale;
            // Skipping a near-zero segment leaves fewer fixtures than Points.Count - 1, which
            // makes TryUpdateInPlace decline later.
            if (!Degenerate(a, b))
                Fixtures.Add(body.CreateEdge(a, b));
        }
    }

    /// <summary>Moves the existing segments to the new points when their number is unchanged, so a line set every
    /// frame (the laser) builds nothing.</summary>
    internal bool TryUpdateInPlace(Vector2 scale)
    {
        if (scale != BuiltScale || Offset != BuiltOffset || Fixtures.Count != Points.Count - 1)
            return false;
        // Every segment is checked before one is moved, so a refusal leaves the built shape
        // untouched.
        for (int i = 0; i + 1 < Points.Count; i++)
            if (Degenerate((Points[i] + Offset) * scale, (Points[i + 1] + Offset) * scale))
                return false;
        for (int i = 0; i < Fixtures.Count; i++)
        {
            var edge = (EdgeShape)Fixtures[i].Shape;
            edge.Vertex1 = (Points[i] + Offset) * scale;
            edge.Vertex2 = (Points[i + 1] + Offset) * scale;
        }
        return true;
    }

    private static bool Degenerate(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < MinShapeSize * MinShapeSize;

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // The copy needs its own list, or SetPoints on one collider would also change the other.
        Points = new List<Vector2>(((EdgeCollider)original).Points);
    }

    protected internal override void OnReused(Component original)
    {
        base.OnReused(original);
        Points.Clear();
        Points.AddRange(((EdgeCollider)original).Points);
    }
}
