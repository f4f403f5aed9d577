using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Rowfall.Platform;

/// <summary>The swept balls: one array of structs, each with what the sweep needs (pose, velocity, radius, layer) and
/// its way back to the body, and a byte a ball beside it (layer, below a parent, to be read from its objects). Balls
/// leave by a hole; once there are many, a step closes them up in one pass, keeping the order. Each step walks the
/// bytes (layers counted; balls that game code changed, new ones and those whose parent chain changed read from their
/// objects) and then the records (sweeps). A ball's rigid body reads its velocity from its record, and its transform
/// its position (the local one, for a ball below a parent).</summary>
public sealed partial class PhysicsWorld
{
    internal struct SweptBall
    {
        /// <summary>Null for a hole.</summary>
        public PhysicsBody? Body;
        public Transform Transform;
        /// <summary>The ball's one solid circle; null when it has no longer just that.</summary>
        public CircleCollider? Collider;
        public Rigidbody? Rigidbody;
        public Vector2 Position;
        public Vector2 Velocity;
        public float Radius;
        public int Layer;
        /// <summary>Its colliders or fixtures changed since it was last looked at in full.</summary>
        public bool Recheck;
        /// <summary>At the top of the hierarchy (as of its last pull): its pose is its world pose.</summary>
        public bool Root;
        /// <summary>The sweep set a pose (its local one to be found when the ball hangs below a parent).</summary>
        public bool Moved;
        /// <summary>Below a parent: the position relative to <see cref="Parent"/>, and <see cref="Position"/> is found
        /// from it with the parent's own sums, as the transform would.</summary>
        public Vector2 Local;
        public Transform? Parent;
        /// <summary>The parent chain's change stamp as of the ball's last pull (<see cref="Transform.ChainStamp"/>).</summary>
        public long ChainStamp;
    }

    /// <summary>The store as the transforms of balls at the top of the hierarchy read their positions from it.</summary>
    internal sealed class BallPoses
    {
        public SweptBall[] Items = null!;
    }

    private SweptBall[] _balls = new SweptBall[2048];
    /// <summary>Per slot, beside the records so a step's first walk reads a byte a ball: 0 for a hole, else
    /// <see cref="LiveMark"/>, the layer, <see cref="ParentMark"/> when it hangs below a parent (read again when the
    /// parent chain's stamp moved) and <see cref="PullMark"/> when the ball is to be read from its objects at the
    /// next step (game code changed one of them since the last, each setter telling its ball; it is new here; or a
    /// swept ball is above it, moved with no setter).</summary>
    private byte[] _ballMarks = new byte[2048];
    private const byte LiveMark = 0x40;
    private const byte ParentMark = 0x20;
    private const byte PullMark = 0x80;
    private const byte LayerMarks = 0x1F;
    private readonly BallPoses _poses = new();
    private int _ballCount;
    private int _ballHoles;
    private int _firstBallHole = int.MaxValue;
    /// <summary>The first slot a closing-up moved a ball into since the step's first walk (a ball joining a full store
    /// closes it up, moving the balls that joined before it below where the joining started).</summary>
    private int _compactedFrom = int.MaxValue;

    private void AddBall(PhysicsBody pb)
    {
        if (pb.BallIndex >= 0)
            return;
        if (_ballCount == _balls.Length)
        {
            CompactBalls();
            if (_ballCount == _balls.Length)
            {
                Array.Resize(ref _balls, _balls.Length * 2);
                Array.Resize(ref _ballMarks, _balls.Length);
            }
        }
        _poses.Items = _balls;
        var go = pb.GameObject;
        ref var b = ref _balls[_ballCount];
        b.Body = pb;
        b.Transform = go.Transform;
        b.Collider = null;
        b.Rigidbody = pb.Rigidbody;
        b.Layer = go.Layer;
        b.Radius = 0f;
        // It is looked at in full at its first step here.
        b.Recheck = true;
        _ballMarks[_ballCount] = (byte)(LiveMark | PullMark | b.Layer);
        pb.BallIndex = _ballCount++;
        go.Transform.Ball = pb;
    }

    private void RemoveBall(PhysicsBody pb)
    {
        if (pb.BallIndex < 0)
            return;
        var t = pb.GameObject.Transform;
        t.UnlinkPose();
        t.Ball = null;
        _balls[pb.BallIndex].Rigidbody?.UnlinkVelocity();
        _balls[pb.BallIndex] = default;
        _ballMarks[pb.BallIndex] = 0;
        _firstBallHole = Math.Min(_firstBallHole, pb.BallIndex);
        pb.BallIndex = -1;
        _ballHoles++;
    }

    private void CompactBalls()
    {
        if (_ballHoles == 0)
            return;
        _compactedFrom = Math.Min(_compactedFrom, _firstBallHole);
        int to = _firstBallHole;
        for (int from = _firstBallHole; from < _ballCount; from++)
        {
            var pb = _balls[from].Body;
            if (pb == null)
                continue;
            if (to != from)
            {
                _balls[to] = _balls[from];
                _ballMarks[to] = _ballMarks[from];
                _balls[to].Transform.MovePose(to);
                _balls[to].Rigidbody?.MoveVelocity(to);
            }
            pb.BallIndex = to++;
        }
        Array.Clear(_balls, to, _ballCount - to);
        Array.Clear(_ballMarks, to, _ballCount - to);
        _ballCount = to;
        _ballHoles = 0;
        _firstBallHole = int.MaxValue;
    }

    /// <summary>Whether the body may stay swept, as far as its own shape goes: one solid circle at its centre with
    /// one fixture.</summary>
    private static bool LoneSolidCircle(PhysicsBody pb) =>
        pb.Colliders.Count == 1 && pb.Colliders[0] is CircleCollider { IsTrigger: false } circle
        && circle.Offset == Vector2.Zero && circle.Fixtures.Count == 1;

    /// <summary>The swept balls from <paramref name="from"/> on: their layers counted (when
    /// <paramref name="census"/>: <paramref name="dynamicLayers"/> hold one dynamic body, <paramref name="crowdedLayers"/>
    /// more), still sweepable on <paramref name="sweepableLayers"/> (or handed to Aether). A ball that game code left
    /// alone since the last step is ready as its record stands; the others are read from their objects.</summary>
    private void PrepareBalls(int from, uint sweepableLayers, bool census, ref uint dynamicLayers, ref uint crowdedLayers)
    {
        var balls = _balls;
        var marks = _ballMarks;
        int count = _ballCount;
        // Balls that joined and were moved down by a closing-up since are readied too (the others there are ready).
        if (census)
            _compactedFrom = int.MaxValue;
        else
            from = Math.Min(from, _compactedFrom);
        for (int i = from; i < count; i++)
        {
            int mark = marks[i];
            if (mark == 0)
                continue;
            if ((mark & PullMark) != 0 || ((mark & ParentMark) != 0 && ChainMoved(ref balls[i])))
            {
                if (i + Prefetch.Ahead < count && (marks[i + Prefetch.Ahead] & PullMark) != 0)
                    LoadAhead(ref balls[i + Prefetch.Ahead]);
                PullBall(ref balls[i], i, sweepableLayers, census, ref dynamicLayers, ref crowdedLayers);
                continue;
            }
            uint bit = 1u << (mark & LayerMarks);
            if (census)
            {
                crowdedLayers |= dynamicLayers & bit;
                dynamicLayers |= bit;
            }
            // Never so for a ball left alone: it was sweepable at the last step, and the guess is that step's.
            if ((sweepableLayers & bit) == 0)
                HandToAether(balls[i].Body!);
        }
    }

    /// <summary>One ball read from its objects: kind, shape and layer as game code left them (handed to Aether or
    /// taken out when it is no longer a swept ball), then its pose and velocity.</summary>
    private void PullBall(ref SweptBall b, int index, uint sweepableLayers, bool census, ref uint dynamicLayers,
        ref uint crowdedLayers)
    {
        var pb = b.Body!;
        var go = pb.GameObject;
        int layer = go.Layer;
        b.Layer = layer;
        _ballMarks[index] = (byte)(LiveMark | PullMark | layer);
        uint bit = 1u << layer;
        if (census)
        {
            crowdedLayers |= dynamicLayers & bit;
            dynamicLayers |= bit;
        }
        if (b.Recheck)
        {
            b.Collider = LoneSolidCircle(pb) ? (CircleCollider)pb.Colliders[0] : null;
            if (b.Rigidbody != pb.Rigidbody)
            {
                b.Rigidbody?.UnlinkVelocity();
                b.Rigidbody = pb.Rigidbody;
            }
        }
        var c = b.Collider;
        if (c == null || (sweepableLayers & bit) == 0 || c.IsTrigger || c.Offset != Vector2.Zero)
        {
            HandToAether(pb);
            return;
        }
        var rb = b.Rigidbody;
        if (rb == null || rb.Kind != BodyKind.Dynamic)
        {
            ApplyKind(pb);
            return;
        }
        var t = b.Transform;
        // A ball at the top of the hierarchy has its own pose as its world pose (and keeps it in the store); the
        // game's hang below their shooter.
        bool root = go.Parent == null;
        var scale = root ? t.LocalScale : t.LossyScale;
        if (c.ShapeDiffers(scale))
            Rebuild(c, pb, scale);
        if (c.BuiltLayer != layer)
            Refilter(c);
        if (b.Recheck)
        {
            b.Recheck = false;
            var fixture = c.Fixtures[0];
            if (fixture.IsSensor)
                fixture.IsSensor = false;
            b.Radius = fixture.Shape.Radius;
        }
        b.Position = root ? t.LocalPosition : t.Position;
        b.Velocity = rb.Velocity;
        rb.LinkVelocity(_poses, index);
        b.Root = root;
        if (root)
        {
            t.LinkPose(_poses, index, local: false);
            _ballMarks[index] = (byte)(LiveMark | layer);
            return;
        }
        // Nothing tells a ball of its parent's moves: its chain's stamp says whether it is read again.
        b.Local = t.LocalPosition;
        b.Parent = t.ParentTransform;
        b.ChainStamp = b.Parent!.WatchChain();
        t.LinkPose(_poses, index, local: true);
        _ballMarks[index] = (byte)(LiveMark | ParentMark | (b.ChainStamp < 0 ? PullMark : 0) | layer);
    }

    /// <summary>Whether a ball below a parent has a moved, turned, scaled or reparented transform above it since its
    /// last pull.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ChainMoved(ref SweptBall b) => b.Parent!.ChainStamp() != b.ChainStamp;

    /// <summary>Starts loading the objects a ball's readying reads (its object, transform, collider and body), so the
    /// loads of a few balls overlap instead of each waiting on memory in turn.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void LoadAhead(ref SweptBall b)
    {
        LoadTwoLines(b.Body?.GameObject);
        LoadTwoLines(b.Transform);
        LoadTwoLines(b.Collider);
        LoadTwoLines(b.Rigidbody);
    }

    /// <summary>The first two cache lines of an object: the fields read lie past the first line in most of them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void LoadTwoLines(object? o)
    {
        if (Sse.IsSupported && o != null)
        {
            byte* at = *(byte**)Unsafe.AsPointer(ref o);
            Sse.Prefetch0(at);
            Sse.Prefetch0(at + 64);
        }
    }

    /// <summary>Balls on layers no longer sweepable go to Aether.</summary>
    private void HandOverBalls(uint sweepableLayers)
    {
        var balls = _balls;
        int count = _ballCount;
        for (int i = 0; i < count; i++)
        {
            var pb = balls[i].Body;
            if (pb != null && (sweepableLayers & (1u << balls[i].Layer)) == 0)
                HandToAether(pb);
        }
    }

    /// <summary>Its colliders or fixtures changed: a swept ball's shape is looked at in full at its next step.</summary>
    private void ShapeChangedOn(PhysicsBody pb)
    {
        if (pb.BallIndex < 0)
            return;
        _balls[pb.BallIndex].Recheck = true;
        _ballMarks[pb.BallIndex] |= PullMark;
    }

    /// <summary>Game code changed something of a swept ball's objects: it is read from them at the next step.</summary>
    internal void BallChanged(PhysicsBody pb) => _ballMarks[pb.BallIndex] |= PullMark;

    /// <summary>The ball's layer (-1 for a hole) as its mark holds it, or as its object has it when game code changed
    /// something of it since the last step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int BallLayer(int index)
    {
        int mark = _ballMarks[index];
        if (mark == 0)
            return -1;
        return (mark & PullMark) != 0 ? _balls[index].Body!.GameObject.Layer : mark & LayerMarks;
    }

    /// <summary>A body Aether moves: out of the swept store, roped to the anchor.</summary>
    private void HandToAether(PhysicsBody pb)
    {
        pb.ExchangedMomentum = false;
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

    /// <summary>Sweeps every ball. Transforms and rigid bodies read a ball's position and velocity from the store; a
    /// ball below a parent has its local position found from the swept one and its world position from that, with the
    /// parent's sums (so the step after starts where a read of its transform would put it).</summary>
    private void SweepAll(float dt)
    {
        var balls = _balls;
        int count = _ballCount;
        var marks = _ballMarks;
        Transform? mapped = null;
        var map = default(PointMap);
        for (int i = 0; i < count; i++)
        {
            if (marks[i] == 0)
                continue;
            ref var b = ref balls[i];
            Sweep(ref b, dt);
            if (!b.Moved || b.Root)
                continue;
            // Nothing moves a transform during the walk: one parent's pose serves all its balls.
            if (b.Parent != mapped)
            {
                mapped = b.Parent!;
                map = new PointMap(mapped);
            }
            b.Local = map.ToLocal(b.Position);
            b.Position = map.ToWorld(b.Local);
        }
    }
}
