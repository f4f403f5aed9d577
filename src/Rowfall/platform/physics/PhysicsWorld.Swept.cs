using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Rowfall.Platform;

/// <summary>Swept circles: balls moved by the layer's exact swept test through the still shapes near their path.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Bounces a swept circle may take in one step; it stops where the last one left it.</summary>
    private const int MaxSweptBounces = 16;

    private readonly QueryReportFixtureDelegate _sweepCallback;
    private readonly List<Fixture> _sweepCandidates = new(64);
    private Body? _sweepBody;
    private int _sweepLayer;

    private void SweepAll(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Swept)
                Sweep(_bodies[i], dt);
    }

    /// <summary>Moves one swept circle through the step: bounces off the solids it meets (exact reflection, as off
    /// any still body), notes the triggers its path touches, and notes what it still touches at the end.</summary>
    private void Sweep(PhysicsBody pb, float dt)
    {
        var t = pb.GameObject.Transform;
        var rb = pb.Rigidbody!;
        var collider = pb.Colliders[0];
        float radius = collider.Fixtures[0].Shape.Radius;
        var p = t.Position;
        var v = rb.Velocity;
        float reach = v.Length() * dt + radius + 2f * AetherSettings.PolygonRadius + SweptCircle.Slop;
        var box = new AABB(p - new Vector2(reach), p + new Vector2(reach));
        _sweepCandidates.Clear();
        _sweepBody = pb.Body;
        _sweepLayer = pb.GameObject.Layer;
        _world.QueryAABB(_sweepCallback, ref box);
        _sweepBody = null;
        var candidates = _sweepCandidates;
        if (candidates.Count == 0)
        {
            if (v != Vector2.Zero)
                MoveSwept(pb, t, p + v * dt, v);
            return;
        }

        // Out of whatever a still body moved onto or was placed over.
        for (int k = 0; k < candidates.Count; k++)
        {
            var f = candidates[k];
            if (f.IsSensor)
                continue;
            f.Body.GetTransform(out AetherTransform xf);
            float reachOut = radius + SweptCircle.Skin(f.Shape);
            float dist = SweptCircle.Distance(f.Shape, ref xf, p, out var n);
            if (dist < reachOut - SweptCircle.Slop)
            {
                p += n * (reachOut - dist);
                float vn = Vector2.Dot(v, n);
                if (vn < 0f)
                    v -= 2f * vn * n;
                _contacts.Record(collider, (Collider)f.Tag, atEnd: false);
            }
        }

        float remaining = 1f;
        var d = v * dt;
        for (int bounce = 0; bounce <= MaxSweptBounces && remaining > 0f; bounce++)
        {
            float tHit = remaining;
            var normal = Vector2.Zero;
            Fixture? hit = null;
            for (int k = 0; k < candidates.Count; k++)
            {
                var f = candidates[k];
                f.Body.GetTransform(out AetherTransform xf);
                if (f.IsSensor)
                {
                    float limit = remaining;
                    var ignored = Vector2.Zero;
                    if (SweptCircle.Sweep(f.Shape, ref xf, p, d, radius, ref limit, ref ignored)
                        || SweptCircle.Distance(f.Shape, ref xf, p, out _) <= radius + SweptCircle.Skin(f.Shape))
                        _contacts.Record(collider, (Collider)f.Tag, atEnd: false);
                    continue;
                }
                if (SweptCircle.Sweep(f.Shape, ref xf, p, d, radius, ref tHit, ref normal))
                    hit = f;
            }
            if (hit == null)
            {
                p += d * remaining;
                break;
            }
            p += d * tHit;
            remaining -= tHit;
            _contacts.Record(collider, (Collider)hit.Tag, atEnd: false);
            if (bounce == MaxSweptBounces)
                break;
            float vn = Vector2.Dot(v, normal);
            if (vn < 0f)
            {
                v -= 2f * vn * normal;
                d -= 2f * Vector2.Dot(d, normal) * normal;
            }
        }

        // What the circle rests on at the end of the step stays touching.
        for (int k = 0; k < candidates.Count; k++)
        {
            var f = candidates[k];
            f.Body.GetTransform(out AetherTransform xf);
            if (SweptCircle.Distance(f.Shape, ref xf, p, out _) <= radius + SweptCircle.Skin(f.Shape) + SweptCircle.Slop)
                _contacts.Record(collider, (Collider)f.Tag, atEnd: true);
        }
        MoveSwept(pb, t, p, v);
    }

    private static void MoveSwept(PhysicsBody pb, Transform t, Vector2 p, Vector2 v)
    {
        t.Position = p;
        pb.SyncedPosition = t.Position;
        pb.Rigidbody!.TakeVelocity(v);
    }

    private bool OnSweepCandidate(Fixture other)
    {
        var body = other.Body;
        if (body == _sweepBody || body.BodyType == BodyType.Dynamic || other.Tag is not Collider oc)
            return true;
        if (GetCollision(_sweepLayer, oc.BuiltLayer))
            _sweepCandidates.Add(other);
        return true;
    }
}
