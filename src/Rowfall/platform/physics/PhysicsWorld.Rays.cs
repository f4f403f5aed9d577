using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Rowfall.Platform;

/// <summary>Ray casts: the still shapes through the grid (with Aether's own shape tests), Aether's query for the dynamic
/// bodies it moves, a loop of their own for swept circles.</summary>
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
        RaycastStill(origin, end);
        if (_aetherMayMove)
            _world.RayCast(_rayCallback, origin, end);
        RaycastJoining(origin, end);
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
        // Still bodies are met through the grid (Aether's copies of them may be stale).
        if (fixture.Body.BodyType != BodyType.Dynamic)
            return -1f;
        return OnRayHit(fixture, point, normal, fraction, 0);
    }

    private float OnRayHit(Fixture fixture, Vector2 point, Vector2 normal, float fraction, int _)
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

    /// <summary>Every still shape whose filed box the ray crosses, tested by the shape itself at the body's pose as
    /// Aether's own ray cast does.</summary>
    private void RaycastStill(Vector2 origin, Vector2 end)
    {
        FlushGrid();
        var input = new RayCastInput { Point1 = origin, Point2 = end, MaxFraction = 1f };
        var lo = Vector2.Min(origin, end);
        var hi = Vector2.Max(origin, end);
        var entries = _grid.Entries;
        for (int id = 0; id < _grid.EntrySlots; id++)
        {
            ref var e = ref entries[id];
            if (!e.Live)
                continue;
            var box = _grid.FiledBox(ref e);
            if (box.LowerBound.X > hi.X || box.UpperBound.X < lo.X || box.LowerBound.Y > hi.Y || box.UpperBound.Y < lo.Y
                || !RayMeetsBox(ref box, origin, end))
                continue;
            if (!e.Fixture.Shape.RayCast(out RayCastOutput output, ref input, ref e.Body.Pose, 0))
                continue;
            float fraction = output.Fraction;
            var point = (1f - fraction) * origin + fraction * end;
            OnRayHit(e.Fixture, point, output.Normal, fraction, 0);
        }
    }

    /// <summary>Dynamic bodies made since the last step, before it chose between Aether and the swept test (their
    /// Aether bodies wait outside its broadphase), tested by their shapes at their poses.</summary>
    private void RaycastJoining(Vector2 origin, Vector2 end)
    {
        var others = _others;
        int n = others.Count;
        var input = new RayCastInput { Point1 = origin, Point2 = end, MaxFraction = 1f };
        for (int i = 0; i < n; i++)
        {
            var pb = others[i];
            if (pb.AppliedKind != BodyKind.Dynamic || pb.Body.Enabled)
                continue;
            pb.Body.GetTransform(out nkast.Aether.Physics2D.Common.Transform xf);
            foreach (var c in pb.Colliders)
                foreach (var f in c.Fixtures)
                    if (f.Shape.RayCast(out RayCastOutput output, ref input, ref xf, 0))
                        OnRayHit(f, (1f - output.Fraction) * origin + output.Fraction * end, output.Normal, output.Fraction, 0);
        }
    }

    /// <summary>Whether the segment meets the box (a slab test).</summary>
    private static bool RayMeetsBox(ref AABB box, Vector2 a, Vector2 b)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        if (!Slab(a.X, d.X, box.LowerBound.X, box.UpperBound.X, ref t0, ref t1))
            return false;
        return Slab(a.Y, d.Y, box.LowerBound.Y, box.UpperBound.Y, ref t0, ref t1);
    }

    private static bool Slab(float a, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f)
            return a >= lo && a <= hi;
        float inv = 1f / d;
        float ta = (lo - a) * inv, tb = (hi - a) * inv;
        if (ta > tb)
            (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }

    /// <summary>Swept circles have no Aether proxy: the ray meets them here.</summary>
    private void RaycastSwept(Vector2 origin, Vector2 unit, float distance)
    {
        var balls = _balls;
        for (int i = 0; i < _ballCount; i++)
        {
            // The balls' marks hold their layers: a ray on other layers reads nothing else of them.
            int layer = BallLayer(i);
            if (layer < 0 || (_rayMask & (1 << layer)) == 0)
                continue;
            ref var ball = ref balls[i];
            var pb = ball.Body!;
            if (pb.Colliders.Count == 0)
                continue;
            var c = pb.Colliders[0];
            if (c.IsTrigger || c.Fixtures.Count == 0)
                continue;
            float r = c.Fixtures[0].Shape.Radius;
            var centre = ball.Transform.Position;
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
