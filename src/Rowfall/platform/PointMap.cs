using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>A transform's world pose read once to map many points with it: the sums of
/// <see cref="Transform.TransformPoint"/> and <see cref="Transform.InverseTransformPoint"/> (which use these same
/// functions), without walking up the hierarchy for every point (the step's balls below one still shooter).</summary>
internal readonly struct PointMap
{
    private readonly Vector2 _position;
    private readonly Vector2 _scale;
    private readonly float _rotation;
    private readonly float _cos, _sin, _inverseCos, _inverseSin;

    public PointMap(Transform t)
    {
        _position = t.Position;
        _scale = t.LossyScale;
        _rotation = t.Rotation;
        _cos = _inverseCos = 1f;
        _sin = _inverseSin = 0f;
        if (_rotation != 0f)
        {
            (_cos, _sin) = Turn(_rotation);
            (_inverseCos, _inverseSin) = Turn(-_rotation);
        }
    }

    public Vector2 ToWorld(Vector2 local) => ToWorld(local, _position, _scale, _rotation, _cos, _sin);

    public Vector2 ToLocal(Vector2 world) => ToLocal(world, _position, _scale, _rotation, _inverseCos, _inverseSin);

    /// <summary>Cosine and sine of <paramref name="degrees"/>.</summary>
    public static (float Cos, float Sin) Turn(float degrees)
    {
        float r = MathHelper.ToRadians(degrees);
        return (SimMath.Cos(r), SimMath.Sin(r));
    }

    /// <summary>Scaled, turned by (<paramref name="c"/>, <paramref name="s"/>) unless <paramref name="rotation"/> is 0
    /// (cos 0 = 1 and sin 0 = 0 exactly, so skipping them gives the same sums), then moved.</summary>
    public static Vector2 ToWorld(Vector2 local, Vector2 position, Vector2 scale, float rotation, float c, float s)
    {
        var scaled = local * scale;
        if (rotation == 0f)
            return position + scaled;
        return position + new Vector2(scaled.X * c - scaled.Y * s, scaled.X * s + scaled.Y * c);
    }

    /// <summary>Moved back, turned back by the cosine and sine of minus the rotation, then unscaled (a zero scale gives 0).</summary>
    public static Vector2 ToLocal(Vector2 world, Vector2 position, Vector2 scale, float rotation, float c, float s)
    {
        var d = world - position;
        var rotated = d;
        if (rotation != 0f)
            rotated = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        return new Vector2(scale.X == 0f ? 0f : rotated.X / scale.X, scale.Y == 0f ? 0f : rotated.Y / scale.Y);
    }
}
