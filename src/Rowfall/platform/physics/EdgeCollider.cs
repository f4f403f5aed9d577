using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>A chain of segments through local points.</summary>
public sealed class EdgeCollider : Collider
{
    public List<Vector2> Points = new() { new Vector2(-0.5f, 0f), new Vector2(0.5f, 0f) };

    /// <summary>Replaces the points (copied) and rebuilds the shape.</summary>
    public void SetPoints(List<Vector2> points)
    {
        Points.Clear();
        Points.AddRange(points);
        if (IsActiveAndEnabled)
            Engine.Physics.ShapeChanged(this);
    }

    public override Bounds Bounds
    {
        get
        {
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

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        Points = new List<Vector2>(((EdgeCollider)original).Points);
    }
}
