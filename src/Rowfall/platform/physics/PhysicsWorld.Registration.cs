using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Rowfall.Platform;

/// <summary>Registration: bodies and colliders come and go, pooled copies park and come back, shapes are built and
/// filtered.</summary>
public sealed partial class PhysicsWorld
{
    internal void AddBody(Rigidbody body)
    {
        var pb = Obtain(body.GameObject);
        pb.Rigidbody = body;
        body.Physics = pb;
        BodyChanged(pb);
        pb.ReferenceSpeed = body.Velocity.Length();
        ApplyKind(pb);
    }

    internal void RemoveBody(Rigidbody body)
    {
        var pb = body.Physics;
        if (pb == null)
            return;
        body.Physics = null;
        if (pb.Rigidbody == body)
            pb.Rigidbody = null;
        BodyChanged(pb);
        if (body.GameObject.PoolParking)
        {
            ParkIfIdle(pb);
            return;
        }
        ApplyKind(pb);
        ReleaseIfEmpty(pb);
    }

    internal void AddCollider(Collider collider)
    {
        var pb = Obtain(collider.GameObject);
        collider.PhysicsId = ++_nextColliderId;
        collider.Physics = pb;
        if (!pb.Colliders.Contains(collider))
            pb.Colliders.Add(collider);
        BodyChanged(pb);
        var scale = collider.Transform.LossyScale;
        var fixtures = collider.Fixtures;
        if (fixtures.Count > 0 && fixtures[0].Body == pb.Body && !collider.ShapeDiffers(scale))
        {
            // A pooled copy's collider, back with the shape it had.
            if (collider.BuiltLayer != collider.GameObject.Layer)
                Refilter(collider);
            if (fixtures[0].IsSensor != collider.IsTrigger)
                foreach (var f in fixtures)
                    f.IsSensor = collider.IsTrigger;
            pb.RefreshMinExtent();
            return;
        }
        if (fixtures.Count > 0 && fixtures[0].Body != pb.Body)
            fixtures.Clear();
        Rebuild(collider, pb, scale);
    }

    internal void RemoveCollider(Collider collider)
    {
        var pb = collider.Physics;
        if (pb == null)
            return;
        if (collider.GameObject.PoolParking || KeepsWhileDisabled(pb, collider))
        {
            // A copy going into its pool, or a collider switched off and on in play (the laser's line): the body
            // waits, disabled, with its fixtures, and comes back as it was.
            collider.Physics = null;
            ParkIfIdle(pb);
            return;
        }
        DestroyFixtures(collider, pb);
        collider.Physics = null;
        pb.Colliders.Remove(collider);
        BodyChanged(pb);
        pb.RefreshMinExtent();
        ReleaseIfEmpty(pb);
    }

    internal void ShapeChanged(Collider collider)
    {
        var pb = collider.Physics;
        if (pb == null)
            return;
        var scale = collider.Transform.LossyScale;
        if (collider is EdgeCollider edge && edge.TryUpdateInPlace(scale))
        {
            // Refreshes the boxes of the moved segments: the grid's now, Aether's before it next steps.
            if (pb.AppliedKind == BodyKind.Dynamic)
                pb.Body.SetTransform(pb.Body.Position, pb.Body.Rotation);
            else
            {
                MarkFiling(pb);
                MarkAetherStale(pb);
            }
            return;
        }
        Rebuild(collider, pb, scale);
    }

    /// <summary>A collider disabled on a live object keeps its fixtures when it was the body's last registered part:
    /// the whole body can then wait disabled until it is enabled again or its object goes.</summary>
    private static bool KeepsWhileDisabled(PhysicsBody pb, Collider collider)
    {
        if (pb.Rigidbody != null || collider.Fixtures.Count == 0 || collider.GameObject.IsDestroying)
            return false;
        foreach (var c in pb.Colliders)
            if (c != collider && c.Physics != null)
                return false;
        return true;
    }

    /// <summary>A pooled copy going into its pool: once nothing of it is registered, its body leaves the step and
    /// waits, disabled, with its fixtures.</summary>
    private void ParkIfIdle(PhysicsBody pb)
    {
        if (pb.Rigidbody != null)
            return;
        foreach (var c in pb.Colliders)
            if (c.Physics != null)
                return;
        RemoveAnchor(pb);
        if (!pb.Swept && pb.Body.Enabled)
            pb.Body.Enabled = false;
        pb.InWorld = false;
        MarkFiling(pb);
        Unlist(pb);
        _byObject.Remove(pb.GameObject);
        _parked[pb.GameObject] = pb;
    }

    /// <summary>A parked body whose copy will not come back (its scene went, or it was changed) leaves the world.</summary>
    internal void ReleaseParked(GameObject go)
    {
        if (!_parked.Remove(go, out var pb))
            return;
        foreach (var c in pb.Colliders)
        {
            c.Fixtures.Clear();
            c.Physics = null;
        }
        pb.Colliders.Clear();
        _world.Remove(pb.Body);
        go.Physics = null;
    }

    private PhysicsBody Obtain(GameObject go)
    {
        if (_byObject.TryGetValue(go, out var pb))
            return pb;
        if (_parked.Remove(go, out pb))
        {
            var colliders = pb.Colliders;
            for (int i = colliders.Count - 1; i >= 0; i--)
            {
                // Colliders the template keeps disabled come back without fixtures.
                if (!colliders[i].Enabled)
                {
                    DestroyFixtures(colliders[i], pb);
                    colliders.RemoveAt(i);
                }
            }
            var pose = go.Transform;
            pb.Body.SetTransform(pose.Position, MathHelper.ToRadians(pose.Rotation));
            SetPose(pb, pose.Position, pose.Rotation);
            pb.AetherStale = false;
            pb.InWorld = true;
            MarkFiling(pb);
            pb.SyncedPosition = pose.Position;
            pb.SyncedRotation = pose.Rotation;
            // A lone circle of a dynamic body (a ball) will be swept again: its Aether body stays out of the
            // broadphase (the next step's choice enables it if it is not). Still bodies join Aether when it steps.
            if (pb.AppliedKind == BodyKind.Dynamic && colliders.Count == 1 && colliders[0] is CircleCollider)
                pb.Swept = true;
            if (!pb.Swept && pb.AppliedKind == BodyKind.Dynamic)
                EnableInAether(pb);
            _byObject.Add(go, pb);
            go.Physics = pb;
            List(pb);
            return pb;
        }
        var t = go.Transform;
        var position = t.Position;
        float rotation = t.Rotation;
        var body = _world.CreateBody(position, MathHelper.ToRadians(rotation), BodyType.Static);
        // Out of Aether's broadphase until Aether has to move it or step beside it: a new ball is never paired
        // with the others, nor a new brick looked at by Aether.
        body.Enabled = false;
        pb = new PhysicsBody(go, body) { SyncedPosition = position, SyncedRotation = rotation, InWorld = true };
        SetPose(pb, position, rotation);
        body.Tag = pb;
        _byObject.Add(go, pb);
        go.Physics = pb;
        List(pb);
        return pb;
    }

    private void ReleaseIfEmpty(PhysicsBody pb)
    {
        if (!pb.IsEmpty)
            return;
        RemoveAnchor(pb);
        pb.InWorld = false;
        MarkFiling(pb);
        _world.Remove(pb.Body);
        Unlist(pb);
        _byObject.Remove(pb.GameObject);
        pb.GameObject.Physics = null;
    }

    /// <summary>Into the world's lists: all bodies, and the ball store or the bodies not swept.</summary>
    private void List(PhysicsBody pb)
    {
        pb.Checked = false;
        _bodies.Add(pb);
        if (pb.Swept)
            AddBall(pb);
        else
            _others.Add(pb);
    }

    private void Unlist(PhysicsBody pb)
    {
        _bodies.Remove(pb);
        RemoveBall(pb);
        _others.Remove(pb);
    }

    private void ApplyKind(PhysicsBody pb)
    {
        var kind = pb.Kind;
        var body = pb.Body;
        pb.AppliedKind = kind;
        _kindVersion++;
        MarkFiling(pb);
        if (kind == BodyKind.Dynamic)
        {
            // Aether moves it from now on, from where it stands.
            if (pb.AetherStale)
            {
                pb.AetherStale = false;
                body.SetTransform(pb.PosePosition, pb.PoseAngle);
            }
            if (body.BodyType != BodyType.Dynamic)
                body.BodyType = BodyType.Dynamic;
            body.FixedRotation = true;
            body.LinearDamping = 0f;
            body.IgnoreGravity = true;
            body.LinearVelocity = pb.Rigidbody!.Velocity;
            // The anchor rope comes with the next step's choice between Aether and the swept test.
        }
        else
        {
            Unsweep(pb);
            RemoveAnchor(pb);
            if (body.BodyType != BodyType.Static)
            {
                body.LinearVelocity = Vector2.Zero;
                body.BodyType = BodyType.Static;
            }
        }
    }

    private void RemoveAnchor(PhysicsBody pb)
    {
        if (pb.Anchor == null)
            return;
        _world.Remove(pb.Anchor);
        pb.Anchor = null;
    }

    private void Build(Collider c, PhysicsBody pb, Vector2 scale)
    {
        c.BuiltScale = scale;
        c.BuiltOffset = c.Offset;
        c.BuiltLayer = c.GameObject.Layer;
        c.CreateFixtures(pb.Body, scale);
        foreach (var f in c.Fixtures)
        {
            f.Tag = c;
            f.Restitution = 1f;
            f.Friction = 0f;
            f.IsSensor = c.IsTrigger;
        }
        pb.RefreshMinExtent();
        BodyChanged(pb);
        MarkFiling(pb);
    }

    private void Rebuild(Collider c, PhysicsBody pb, Vector2 scale)
    {
        DestroyFixtures(c, pb);
        Build(c, pb, scale);
    }

    private void DestroyFixtures(Collider c, PhysicsBody pb)
    {
        foreach (var f in c.Fixtures)
            pb.Body.Remove(f);
        c.Fixtures.Clear();
        BodyChanged(pb);
        MarkFiling(pb);
    }

    /// <summary>Makes Aether look at the layer matrix again for the collider's pairs.</summary>
    private void Refilter(Collider c)
    {
        c.BuiltLayer = c.GameObject.Layer;
        if (c.Physics is { } pb)
            MarkFiling(pb);
        foreach (var f in c.Fixtures)
        {
            // Setting the categories is Aether's public way to re-filter contacts and find new pairs.
            var categories = f.CollisionCategories;
            f.CollisionCategories = Category.None;
            f.CollisionCategories = categories;
        }
    }
}
