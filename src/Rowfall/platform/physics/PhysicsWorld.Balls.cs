using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Rowfall.Platform;

/// <summary>The swept balls: one array of structs, each with what the sweep needs (pose, velocity, radius, layer) and
/// its way back to the body. Balls leave by a hole that the next step closes up in one pass, keeping the order; each
/// step walks the array a few times (layers, checks and poses, sweeps, write-back to the transforms).</summary>
public sealed partial class PhysicsWorld
{
    private struct SweptBall
    {
        /// <summary>Null for a hole.</summary>
        public PhysicsBody? Body;
        public GameObject GameObject;
        public Transform Transform;
        public Collider Collider;
        public float Radius;
        public int Layer;
        public Vector2 Position;
        public Vector2 Velocity;
        /// <summary>The sweep set a pose and velocity to write back.</summary>
        public bool Moved;
    }

    private SweptBall[] _balls = new SweptBall[2048];
    private int _ballCount;
    private int _ballHoles;

    private void AddBall(PhysicsBody pb)
    {
        if (pb.BallIndex >= 0)
            return;
        if (_ballCount == _balls.Length)
        {
            CompactBalls();
            if (_ballCount == _balls.Length)
                Array.Resize(ref _balls, _balls.Length * 2);
        }
        var go = pb.GameObject;
        ref var b = ref _balls[_ballCount];
        b.Body = pb;
        b.GameObject = go;
        b.Transform = go.Transform;
        b.Collider = null!;
        b.Layer = go.Layer;
        b.Radius = 0f;
        // Its shape is looked at in full at its first step here.
        pb.ShapeRecheck = true;
        pb.BallIndex = _ballCount++;
    }

    private void RemoveBall(PhysicsBody pb)
    {
        if (pb.BallIndex < 0)
            return;
        _balls[pb.BallIndex] = default;
        pb.BallIndex = -1;
        _ballHoles++;
    }

    private void CompactBalls()
    {
        if (_ballHoles == 0)
            return;
        int to = 0;
        for (int from = 0; from < _ballCount; from++)
        {
            var pb = _balls[from].Body;
            if (pb == null)
                continue;
            if (to != from)
                _balls[to] = _balls[from];
            pb.BallIndex = to++;
        }
        Array.Clear(_balls, to, _ballCount - to);
        _ballCount = to;
        _ballHoles = 0;
    }

    /// <summary>Layers holding one dynamic body (<paramref name="dynamicLayers"/>) and more than one
    /// (<paramref name="crowdedLayers"/>), counting the swept balls.</summary>
    private void CountBallLayers(ref uint dynamicLayers, ref uint crowdedLayers)
    {
        var balls = _balls;
        for (int i = 0; i < _ballCount; i++)
        {
            ref var b = ref balls[i];
            if (b.Body == null)
                continue;
            int layer = b.GameObject.Layer;
            b.Layer = layer;
            uint bit = 1u << layer;
            crowdedLayers |= dynamicLayers & bit;
            dynamicLayers |= bit;
        }
    }

    /// <summary>Whether the body may stay swept, as far as its own shape goes: one solid circle at its centre with
    /// one fixture.</summary>
    private static bool LoneSolidCircle(PhysicsBody pb) =>
        pb.Colliders.Count == 1 && pb.Colliders[0] is CircleCollider { IsTrigger: false } circle
        && circle.Offset == Vector2.Zero && circle.Fixtures.Count == 1;

    /// <summary>Every swept ball: still sweepable (its layer, its shape), its kind, shape and layer as game code left
    /// them, then its pose and velocity taken for the sweep. Returns the balls handed to Aether.</summary>
    private int PrepareBalls(uint sweepableLayers)
    {
        int handed = 0;
        var balls = _balls;
        int count = _ballCount;
        for (int i = 0; i < count; i++)
        {
            ref var b = ref balls[i];
            var pb = b.Body;
            if (pb == null)
                continue;
            if (pb.ShapeRecheck)
                b.Collider = LoneSolidCircle(pb) ? pb.Colliders[0] : null!;
            Collider? c = b.Collider;
            bool sweep = c != null && (sweepableLayers & (1u << b.Layer)) != 0 && !c.IsTrigger && c.Offset == Vector2.Zero;
            if (!sweep || c == null)
            {
                HandToAether(pb);
                handed++;
                continue;
            }
            pb.ExchangedMomentum = false;
            var rb = pb.Rigidbody!;
            if (rb.Kind != pb.AppliedKind)
            {
                ApplyKind(pb);
                continue;
            }
            var t = b.Transform;
            var scale = t.LossyScale;
            if (c.ShapeDiffers(scale))
                Rebuild(c, pb, scale);
            if (c.BuiltLayer != b.Layer)
                Refilter(c);
            if (pb.ShapeRecheck)
            {
                pb.ShapeRecheck = false;
                var fixture = c.Fixtures[0];
                if (fixture.IsSensor)
                    fixture.IsSensor = false;
                b.Radius = fixture.Shape.Radius;
            }
            b.Position = t.Position;
            b.Velocity = rb.Velocity;
        }
        return handed;
    }

    /// <summary>A body Aether moves: out of the swept store, roped to the anchor.</summary>
    private void HandToAether(PhysicsBody pb)
    {
        if (pb.Swept)
        {
            Unsweep(pb);
            pb.Body.LinearVelocity = pb.Rigidbody!.Velocity;
        }
        EnableInAether(pb);
        if (pb.Anchor == null)
        {
            pb.Anchor = new RopeJoint(_anchor, pb.Body, Vector2.Zero, Vector2.Zero) { MaxLength = AnchorRopeLength };
            _world.Add(pb.Anchor);
        }
    }

    private void SweepAll(float dt)
    {
        var balls = _balls;
        int count = _ballCount;
        for (int i = 0; i < count; i++)
            if (balls[i].Body != null)
                Sweep(ref balls[i], dt);
    }

    /// <summary>The swept poses and velocities go back to the transforms and bodies.</summary>
    private void WriteBackBalls()
    {
        var balls = _balls;
        int count = _ballCount;
        for (int i = 0; i < count; i++)
        {
            ref var b = ref balls[i];
            var pb = b.Body;
            if (pb == null || !b.Moved)
                continue;
            var t = b.Transform;
            t.Position = b.Position;
            pb.SyncedPosition = t.Position;
            pb.Rigidbody!.TakeVelocity(b.Velocity);
        }
    }
}
