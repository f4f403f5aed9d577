using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>Position, scale and rotation of a scene object, relative to its parent. Rotation is about z, in degrees.</summary>
public sealed class Transform
{
    internal GameObject Owner = null!;

    /// <summary>The object's swept ball while the physics keeps one: a change of scale tells it, so a step reads the
    /// ball's own record instead of this transform (the position is the record's own). Rotation is not told: a swept
    /// circle has none. Changes above a ball reach it through the stamps of the transforms above balls
    /// (<see cref="ChainStamp"/>).</summary>
    internal PhysicsBody? Ball;

    private Vector2 _localPosition;
    private Vector2 _localScale = Vector2.One;
    /// <summary>While its object is a swept ball, the ball store holds its position (the step moves the ball there and
    /// writes nothing here); <see cref="_localPosition"/> takes it back when it leaves.</summary>
    private PhysicsWorld.BallPoses? _poses;
    private int _poseSlot;
    /// <summary>The store holds the ball's local position beside its world one (it hangs below a parent).</summary>
    private bool _poseLocal;
    private float _localRotation;

    /// <summary>A swept ball has hung below it (kept once set): a change of its pose or parent is stamped.</summary>
    internal bool Watched;
    /// <summary>The last change stamp of its pose or parent (0 until it was watched).</summary>
    private long _changedAt;
    /// <summary>Counts the changes of every watched transform, in every engine (so a stamp is never reused).</summary>
    private static long s_changes;

    public Vector2 LocalPosition
    {
        get => _poses == null ? _localPosition : _poseLocal ? _poses.Items[_poseSlot].Local : _poses.Items[_poseSlot].Position;
        set
        {
            _localPosition = value;
            // A ball's record is the position a step starts from; one below a parent has its world position found
            // from this at the next step.
            if (_poses != null)
            {
                if (_poseLocal)
                {
                    _poses.Items[_poseSlot].Local = value;
                    Ball?.Changed();
                }
                else
                    _poses.Items[_poseSlot].Position = value;
            }
            if (Watched)
                Stamp();
        }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Ball?.Changed();
            if (Watched)
                Stamp();
        }
    }

    /// <summary>Rotation about the z axis in degrees, relative to the parent.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            if (Watched)
                Stamp();
        }
    }

    /// <summary>Its pose or parent changed while it is watched.</summary>
    internal void Stamp() => _changedAt = Interlocked.Increment(ref s_changes);

    /// <summary>The latest change stamp of this transform and of those above it: a change to any of them since makes it
    /// greater. -1 when one of them is a swept ball (the physics moves those without a setter).</summary>
    internal long ChainStamp()
    {
        long stamp = 0;
        for (var t = this; t != null; t = t.ParentTransform)
        {
            if (t._poses != null)
                return -1;
            if (t._changedAt > stamp)
                stamp = t._changedAt;
        }
        return stamp;
    }

    /// <summary><see cref="ChainStamp"/>, every transform up the chain watched from now on.</summary>
    internal long WatchChain()
    {
        for (var t = this; t != null; t = t.ParentTransform)
            t.Watched = true;
        return ChainStamp();
    }

    public GameObject GameObject => Owner;

    public Transform? Parent => Owner.Parent?.Transform;

    /// <summary>The parent's transform, kept by the object as its parent changes: the world position is found
    /// without reading the object (<see cref="WorldPosition"/>).</summary>
    internal Transform? ParentTransform;

    /// <summary>The same sums as <see cref="Position"/>, reaching the parent without reading this object (a frame's
    /// passes over thousands of balls).</summary>
    internal Vector2 WorldPosition
    {
        get
        {
            var parent = ParentTransform;
            return parent == null ? LocalPosition : parent.TransformPoint(LocalPosition);
        }
    }

    public Vector2 Position
    {
        get
        {
            var parent = Parent;
            return parent == null ? LocalPosition : parent.TransformPoint(LocalPosition);
        }
        set
        {
            var parent = Parent;
            LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get => (Parent?.Rotation ?? 0f) + LocalRotation;
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>Euler angles as (0, 0, z) with z in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get
        {
            float z = Rotation % 360f;
            if (z < 0f)
                z += 360f;
            return new Vector3(0f, 0f, z);
        }
        set => Rotation = value.Z;
    }

    /// <summary>Scale in world space (product of the scales up the chain).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var parent = Parent;
            return parent == null ? LocalScale : parent.LossyScale * LocalScale;
        }
    }

    /// <summary>The object's y axis in world space.</summary>
    public Vector2 Up
    {
        get
        {
            float r = MathHelper.ToRadians(Rotation);
            return new Vector2(-SimMath.Sin(r), SimMath.Cos(r));
        }
        set
        {
            if (value == Vector2.Zero)
                return;
            Rotation = MathHelper.ToDegrees(SimMath.Atan2(-value.X, value.Y));
        }
    }

    public Vector2 TransformPoint(Vector2 local)
    {
        var scale = LossyScale;
        float rotation = Rotation;
        // Unrotated (the bricks' container, most parents): no turn to work out.
        var (c, s) = rotation == 0f ? (1f, 0f) : PointMap.Turn(rotation);
        return PointMap.ToWorld(local, Position, scale, rotation, c, s);
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var position = Position;
        float rotation = Rotation;
        var (c, s) = rotation == 0f ? (1f, 0f) : PointMap.Turn(-rotation);
        return PointMap.ToLocal(world, position, LossyScale, rotation, c, s);
    }

    public void Translate(Vector2 delta) => Position += delta;

    /// <summary>From now on the ball store's <paramref name="slot"/> holds the position (the local one beside the
    /// world one when <paramref name="local"/>: the ball hangs below a parent).</summary>
    internal void LinkPose(PhysicsWorld.BallPoses poses, int slot, bool local)
    {
        _poses = poses;
        _poseSlot = slot;
        _poseLocal = local;
    }

    /// <summary>The ball moved to another slot of the store.</summary>
    internal void MovePose(int slot) => _poseSlot = slot;

    /// <summary>The position is held here again, as the store last had it.</summary>
    internal void UnlinkPose()
    {
        if (_poses == null)
            return;
        _localPosition = LocalPosition;
        _poses = null;
    }

    internal void CopyFrom(Transform other)
    {
        LocalPosition = other.LocalPosition;
        _localScale = other._localScale;
        LocalRotation = other.LocalRotation;
        Ball?.Changed();
    }
}
