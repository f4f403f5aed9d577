/*
 * Builds a rectangle fixture from the local size times the object's scale. The size used is
 * remembered, so ShapeDiffers can tell that the fixture no longer matches a size set afterwards.
 */
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;

namespace Rowfall.Platform;

public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;

    /// <summary>Local size; scaled by the object's scale.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            Physics?.Changed();
        }
    }

    [KeptOnReuse]
    private Vector2 _builtSize;

    public Vector2 WorldSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y));
        }
    }

    public override Bounds Bounds => new(Transform.TransformPoint(Offset), WorldSize);

    internal override void CreateFixtures(Body body, Vector2 scale)
    {
        _builtSize = Size;
        // Abs lets a mirrored object (negative scale) keep a positive width; a zero size or scale
        // becomes MinShapeSize.
        float w = MathF.Max(MathF.Abs(Size.X * scale.X), MinShapeSize);
        float h = MathF.Max(MathF.Abs(Size.Y * scale.Y), MinShapeSize);
        Fixtures.Add(body.CreateRectangle(w, h, 1f, Offset * scale));
        // Half the thinner side: a 4 by 1 box gives 0.5.
        SolidExtent = 0.5f * MathF.Min(w, h);
    }

    internal override bool ShapeDiffers(Vector2 scale) => base.ShapeDiffers(scale) || Size != _builtSize;
}
