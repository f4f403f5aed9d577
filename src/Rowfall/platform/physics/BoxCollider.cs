using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

public sealed class BoxCollider : Collider
{
    /// <summary>Local size; scaled by the object's scale.</summary>
    public Vector2 Size = Vector2.One;

    public Vector2 WorldSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y));
        }
    }

    public override Bounds Bounds => new(Transform.TransformPoint(Offset), WorldSize);
}
