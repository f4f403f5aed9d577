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

    /// <summary>Passes of the push-out; a circle caught between several shapes is out of all of them after a few.</summary>
    private const int MaxPushPasses = 4;

    private readonly QueryReportFixtureDelegate _sweepCallback;
    private readonly List<Fixture> _sweepCandidates = new(64);
    /// <summary>Solids along a push-out's path.</summary>
    private readonly List<Fixture> _pushBlockers = new(16);
    private List<Fixture> _sweepInto;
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
        var candidates = _sweepCandidates;
        Gather(candidates, pb, p, new Vector2(reach));
        if (candidates.Count == 0)
        {
            if (v != Vector2.Zero)
                MoveSwept(pb, t, p + v * dt, v);
            return;
        }

        // Out of whatever a still body moved onto or was placed over, never through another solid: a row laid on a
        // ball in a corner sends it out under the row, not through the wall.
        var start = p;
        for (int pass = 0; pass < MaxPushPasses; pass++)
        {
            bool pushed = false;
            for (int k = 0; k < candidates.Count; k++)
            {
                var f = candidates[k];
                if (f.IsSensor)
                    continue;
                f.Body.GetTransform(out AetherTransform xf);
                float reachOut = radius + SweptCircle.Skin(f.Shape);
                float dist = SweptCircle.Distance(f.Shape, ref xf, p, out var n);
                if (dist >= reachOut - SweptCircle.Slop)
                    continue;
                var push = PushOut(pb, f, ref xf, p, radius, reachOut, n * (reachOut - dist));
                if (push == Vector2.Zero)
                    continue;
                p += push;
                n = Vector2.Normalize(push);
                float vn = Vector2.Dot(v, n);
                if (vn < 0f)
                    v -= 2f * vn * n;
                _contacts.Record(collider, (Collider)f.Tag, atEnd: false);
                pushed = true;
            }
            if (!pushed)
                break;
        }
        if (p != start)
            Gather(candidates, pb, p, new Vector2(reach));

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
            _sweepInto.Add(other);
        return true;
    }

    /// <summary>The still shapes (solids and triggers) this circle's layer meets inside the box around
    /// <paramref name="centre"/>.</summary>
    private void Gather(List<Fixture> into, PhysicsBody pb, Vector2 centre, Vector2 halfSize)
    {
        into.Clear();
        var box = new AABB(centre - halfSize, centre + halfSize);
        _sweepInto = into;
        _sweepBody = pb.Body;
        _sweepLayer = pb.GameObject.Layer;
        _world.QueryAABB(_sweepCallback, ref box);
        _sweepBody = null;
        _sweepInto = _sweepCandidates;
    }

    /// <summary>The push that takes the circle out of <paramref name="shape"/>: the shortest one whose path meets no
    /// other solid (the nearest surface, or for a polygon out through any of its faces); when every way is blocked, the
    /// nearest surface's as far as the blocking solid lets it go.</summary>
    private Vector2 PushOut(PhysicsBody pb, Fixture shape, ref AetherTransform xf, Vector2 p, float radius, float reachOut,
        Vector2 nearest)
    {
        if (PathClear(pb, shape, p, nearest, radius, out float allowed))
            return nearest;
        var best = nearest * allowed;
        float bestLength = float.MaxValue;
        int faces = SweptCircle.FaceCount(shape.Shape);
        for (int i = 0; i < faces; i++)
        {
            var push = SweptCircle.FacePush(shape.Shape, ref xf, p, i, reachOut + SweptCircle.Slop);
            float length = push.LengthSquared();
            if (length > 0f && length < bestLength && PathClear(pb, shape, p, push, radius, out _))
            {
                best = push;
                bestLength = length;
            }
        }
        return best;
    }

    /// <summary>Whether the circle can travel <paramref name="push"/> without touching a solid other than
    /// <paramref name="leaving"/>; <paramref name="allowed"/> is the share of it that it can.</summary>
    private bool PathClear(PhysicsBody pb, Fixture leaving, Vector2 p, Vector2 push, float radius, out float allowed)
    {
        var blockers = _pushBlockers;
        var end = p + push;
        float margin = radius + 2f * AetherSettings.PolygonRadius + SweptCircle.Slop;
        Gather(blockers, pb, (p + end) * 0.5f, new Vector2(MathF.Abs(push.X) * 0.5f + margin, MathF.Abs(push.Y) * 0.5f + margin));
        allowed = 1f;
        var normal = Vector2.Zero;
        for (int k = 0; k < blockers.Count; k++)
        {
            var f = blockers[k];
            if (f == leaving || f.IsSensor)
                continue;
            f.Body.GetTransform(out AetherTransform xf);
            SweptCircle.Sweep(f.Shape, ref xf, p, push, radius, ref allowed, ref normal);
        }
        return allowed >= 1f;
    }
}
