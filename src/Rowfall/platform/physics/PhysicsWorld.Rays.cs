using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;

namespace Rowfall.Platform;

/// <summary>Ray casts: Aether's own for the shapes it holds, a loop of their own for swept circles.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Hits closer than this to the ray's origin belong to a collider the ray starts on (world units).</summary>
    private const float MinRayHitDistance = 1e-5f;
    private const float MaxRayDistance = 1e6f;

    private readonly RayCastReportFixtureDelegate _rayCallback;
    private int _rayMask;
    private float _rayDistance;
    private Collider? _rayCollider;
    private float _rayFraction;
    private Vector2 _rayPoint;
    private Vector2 _rayNormal;

    /// <summary>First (closest) non-trigger collider on a layer of <paramref name="mask"/> met by the ray, with the
    /// hit point and the surface normal there (facing the ray). Colliders the ray starts inside of or on are not
    /// reported.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, int mask, out RaycastHit hit)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 0f) || !(distance > 0f) || float.IsNaN(origin.X) || float.IsNaN(origin.Y))
            return false;
        distance = MathF.Min(distance, MaxRayDistance);
        var end = origin + direction / length * distance;
        _rayMask = mask;
        _rayDistance = distance;
        _rayCollider = null;
        _rayFraction = float.MaxValue;
        _world.RayCast(_rayCallback, origin, end);
        RaycastSwept(origin, direction / length, distance);
        if (_rayCollider == null)
            return false;
        hit.Collider = _rayCollider;
        hit.Point = _rayPoint;
        hit.Normal = _rayNormal;
        hit.Distance = _rayFraction * distance;
        _rayCollider = null;
        return true;
    }

    private float OnRayHit(Fixture fixture, Vector2 point, Vector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider c || c.IsTrigger || (_rayMask & (1 << c.GameObject.Layer)) == 0)
            return -1f;
        if (fraction * _rayDistance < MinRayHitDistance)
            return -1f;
        if (fraction < _rayFraction)
        {
            _rayCollider = c;
            _rayFraction = fraction;
            _rayPoint = point;
            _rayNormal = normal;
        }
        return fraction;
    }

    /// <summary>Swept circles have no Aether proxy: the ray meets them here.</summary>
    private void RaycastSwept(Vector2 origin, Vector2 unit, float distance)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (!pb.Swept || (_rayMask & (1 << pb.GameObject.Layer)) == 0)
                continue;
            var c = pb.Colliders[0];
            if (c.IsTrigger || c.Fixtures.Count == 0)
                continue;
            float r = c.Fixtures[0].Shape.Radius;
            var centre = pb.GameObject.Transform.Position;
            var m = origin - centre;
            float b = Vector2.Dot(m, unit);
            float cc = Vector2.Dot(m, m) - r * r;
            if (cc <= 0f || b >= 0f)
                continue;
            float disc = b * b - cc;
            if (disc < 0f)
                continue;
            float along = -b - MathF.Sqrt(disc);
            if (along < MinRayHitDistance || along > distance)
                continue;
            float fraction = along / distance;
            if (fraction < _rayFraction)
            {
                _rayCollider = c;
                _rayFraction = fraction;
                _rayPoint = origin + unit * along;
                _rayNormal = Vector2.Normalize(_rayPoint - centre);
            }
        }
    }
}
