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

    private readonly IdList _sweepCandidates = new(64);
    /// <summary>Solids along a push-out's path.</summary>
    private readonly IdList _pushBlockers = new(16);

    /// <summary>Moves one swept circle through the step: bounces off the solids it meets (exact reflection, as off
    /// any still body), notes the triggers its path touches, and notes what it still touches at the end.</summary>
    private void Sweep(ref SweptBall ball, float dt)
    {
        var collider = ball.Collider!;
        float radius = ball.Radius;
        var p = ball.Position;
        var v = ball.Velocity;
        float margin = radius + 2f * AetherSettings.PolygonRadius + SweptCircle.Slop;
        var candidates = _sweepCandidates;
        uint layers = _collides[ball.Layer];
        // First the shapes near the straight path: most steps end there. A circle that overlaps a shape or bounces
        // goes on with every shape it could reach in the step in any direction, as every step once did.
        var span = new AABB(Vector2.Min(p, p + v * dt) - new Vector2(margin), Vector2.Max(p, p + v * dt) + new Vector2(margin));
        if (_grid.NothingIn(ref span))
            candidates.Count = 0;
        else
            _grid.Query(ref span, layers, candidates);
        if (candidates.Count == 0)
        {
            // A ball at rest in the open is left as it is.
            ball.Moved = v != Vector2.Zero;
            if (ball.Moved)
                ball.Position = p + v * dt;
            return;
        }
        // Near a shape the ball may touch it: its collider, which names the contact, starts loading while the
        // shapes are tested.
        LoadTwoLines(collider);
        var reach = new Vector2(v.Length() * dt + margin);
        bool everyWay = false;
        var entries = _grid.Entries;
        var found = candidates.Ids;

        // Out of whatever a still body moved onto or was placed over, never through another solid: a row laid on a
        // ball in a corner sends it out under the row, not through the wall.
        var start = p;
        if (Overlaps(candidates, p, radius))
        {
            Gather(candidates, layers, p, reach);
            everyWay = true;
            found = candidates.Ids;
        }
        for (int pass = 0; everyWay && pass < MaxPushPasses; pass++)
        {
            bool pushed = false;
            // A shape whose box lies farther than the radius cannot hold the circle.
            float near = radius + SweptCircle.Slop + StillGrid.BoxSlack;
            for (int k = 0; k < candidates.Count; k++)
            {
                if (!candidates.Near(k, p, p, near))
                    continue;
                ref var e = ref entries[found[k]];
                var f = e.Fixture;
                if (f.IsSensor)
                    continue;
                float reachOut = radius + SweptCircle.Skin(f.Shape);
                float dist = SweptCircle.Distance(f.Shape, ref e.Body.Pose, p, out var n);
                if (dist >= reachOut - SweptCircle.Slop)
                    continue;
                var push = PushOut(layers, found[k], ref e.Body.Pose, p, radius, reachOut, n * (reachOut - dist));
                if (push == Vector2.Zero)
                    continue;
                p += push;
                n = Vector2.Normalize(push);
                float vn = Vector2.Dot(v, n);
                if (vn < 0f)
                    v -= 2f * vn * n;
                _contacts.Record(collider, e.Collider, atEnd: false);
                pushed = true;
            }
            if (!pushed)
                break;
        }
        if (p != start)
            Gather(candidates, layers, p, reach);
        found = candidates.Ids;
        var from = p;

        float remaining = 1f;
        var d = v * dt;
        for (int bounce = 0; bounce <= MaxSweptBounces && remaining > 0f; bounce++)
        {
            float tHit = remaining;
            var normal = Vector2.Zero;
            Collider? hit = null;
            // Only shapes whose box comes within the radius of the rest of the path can be touched on it.
            var to = p + d * remaining;
            float near = radius + 2f * SweptCircle.Slop + StillGrid.BoxSlack;
            for (int k = 0; k < candidates.Count; k++)
            {
                if (!candidates.Near(k, p, to, near))
                    continue;
                ref var e = ref entries[found[k]];
                var f = e.Fixture;
                if (f.IsSensor)
                {
                    float limit = remaining;
                    var ignored = Vector2.Zero;
                    if (SweptCircle.Sweep(f.Shape, ref e.Body.Pose, p, d, radius, ref limit, ref ignored)
                        || SweptCircle.Distance(f.Shape, ref e.Body.Pose, p, out _) <= radius + SweptCircle.Skin(f.Shape))
                        _contacts.Record(collider, e.Collider, atEnd: false);
                    continue;
                }
                if (SweptCircle.Sweep(f.Shape, ref e.Body.Pose, p, d, radius, ref tHit, ref normal))
                    hit = e.Collider;
            }
            if (hit == null)
            {
                p += d * remaining;
                break;
            }
            p += d * tHit;
            remaining -= tHit;
            _contacts.Record(collider, hit, atEnd: false);
            if (bounce == MaxSweptBounces)
                break;
            if (!everyWay)
            {
                Gather(candidates, layers, from, reach);
                everyWay = true;
                found = candidates.Ids;
            }
            float vn = Vector2.Dot(v, normal);
            if (vn < 0f)
            {
                v -= 2f * vn * normal;
                d -= 2f * Vector2.Dot(d, normal) * normal;
            }
        }

        // What the circle rests on at the end of the step stays touching.
        float rest = radius + SweptCircle.Slop + StillGrid.BoxSlack;
        for (int k = 0; k < candidates.Count; k++)
        {
            if (!candidates.Near(k, p, p, rest))
                continue;
            ref var e = ref entries[found[k]];
            var shape = e.Fixture.Shape;
            if (SweptCircle.Distance(shape, ref e.Body.Pose, p, out _) <= radius + SweptCircle.Skin(shape) + SweptCircle.Slop)
                _contacts.Record(collider, e.Collider, atEnd: true);
        }
        ball.Position = p;
        ball.Velocity = v;
        ball.Moved = true;
    }

    /// <summary>Whether the circle overlaps one of the solids found (so it has to be pushed out).</summary>
    private bool Overlaps(IdList candidates, Vector2 p, float radius)
    {
        var entries = _grid.Entries;
        float near = radius + SweptCircle.Slop + StillGrid.BoxSlack;
        for (int k = 0; k < candidates.Count; k++)
        {
            if (!candidates.Near(k, p, p, near))
                continue;
            ref var e = ref entries[candidates.Ids[k]];
            var shape = e.Fixture.Shape;
            if (!e.Fixture.IsSensor
                && SweptCircle.Distance(shape, ref e.Body.Pose, p, out _) < radius + SweptCircle.Skin(shape) - SweptCircle.Slop)
                return true;
        }
        return false;
    }

    /// <summary>The still shapes (solids and triggers) on <paramref name="layers"/> inside the box around
    /// <paramref name="centre"/>.</summary>
    private void Gather(IdList into, uint layers, Vector2 centre, Vector2 halfSize)
    {
        var box = new AABB(centre - halfSize, centre + halfSize);
        _grid.Query(ref box, layers, into);
    }

    /// <summary>The push that takes the circle out of <paramref name="shape"/>: the shortest one whose path meets no
    /// other solid (the nearest surface, or for a polygon out through any of its faces); when every way is blocked, the
    /// nearest surface's as far as the blocking solid lets it go.</summary>
    private Vector2 PushOut(uint layers, int leaving, ref AetherTransform xf, Vector2 p, float radius, float reachOut,
        Vector2 nearest)
    {
        if (PathClear(layers, leaving, p, nearest, radius, out float allowed))
            return nearest;
        var best = nearest * allowed;
        float bestLength = float.MaxValue;
        var shape = _grid.Entries[leaving].Fixture.Shape;
        int faces = SweptCircle.FaceCount(shape);
        for (int i = 0; i < faces; i++)
        {
            var push = SweptCircle.FacePush(shape, ref xf, p, i, reachOut + SweptCircle.Slop);
            float length = push.LengthSquared();
            if (length > 0f && length < bestLength && PathClear(layers, leaving, p, push, radius, out _))
            {
                best = push;
                bestLength = length;
            }
        }
        return best;
    }

    /// <summary>Whether the circle can travel <paramref name="push"/> without touching a solid other than
    /// <paramref name="leaving"/>; <paramref name="allowed"/> is the share of it that it can.</summary>
    private bool PathClear(uint layers, int leaving, Vector2 p, Vector2 push, float radius, out float allowed)
    {
        var blockers = _pushBlockers;
        var end = p + push;
        float margin = radius + 2f * AetherSettings.PolygonRadius + SweptCircle.Slop;
        Gather(blockers, layers, (p + end) * 0.5f, new Vector2(MathF.Abs(push.X) * 0.5f + margin, MathF.Abs(push.Y) * 0.5f + margin));
        allowed = 1f;
        var normal = Vector2.Zero;
        var entries = _grid.Entries;
        for (int k = 0; k < blockers.Count; k++)
        {
            int id = blockers.Ids[k];
            ref var e = ref entries[id];
            if (id == leaving || e.Fixture.IsSensor)
                continue;
            SweptCircle.Sweep(e.Fixture.Shape, ref e.Body.Pose, p, push, radius, ref allowed, ref normal);
        }
        return allowed >= 1f;
    }
}
