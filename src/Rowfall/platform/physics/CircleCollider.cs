/*
 * Builds a circle fixture from the local radius and the object's scale. Uneven scaling still gives
 * a circle, sized by the larger absolute axis: radius 0.5 at scale (2, -3) becomes 1.5.
 */
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;

namespace Rowfall.Platform;

public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Local radius; scaled by the larger of the object's x and y scale.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Physics?.Changed();
        }
    }

    [KeptOnReuse]
    private float _builtRadius;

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

    internal override void CreateFixtures(Body body, Vector2 scale)
    {
        _builtRadius = Radius;
        float r = MathF.Max(MathF.Abs(Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y))), MinShapeSize);
        // The offset scales per axis, unlike the radius, so the centre keeps its place relative to
        // the scaled object.
        Fixtures.Add(body.CreateCircle(r, 1f, Offset * scale));
        SolidExtent = r;
    }

    /// <summary>
    /// The base compares only scale and offset; without the second test a changed radius would go
    /// unnoticed.
    /// </summary>
    internal override bool ShapeDiffers(Vector2 scale) => base.ShapeDiffers(scale) || Radius != _builtRadius;
}
