using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

public sealed class CircleCollider : Collider
{
    /// <summary>Local radius; scaled by the larger of the object's x and y scale.</summary>
    public float Radius = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override Bounds Bounds
    {
        get
        {
            float r = WorldRadius;
            return new Bounds(Transform.TransformPoint(Offset), new Vector2(2 * r, 2 * r));
        }
    }
}
