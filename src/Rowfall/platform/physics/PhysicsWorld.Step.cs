using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Rowfall.Platform;

/// <summary>The step: choosing Aether or the swept test, syncing poses, Aether's sub-steps, writing back.</summary>
public sealed partial class PhysicsWorld
{
    internal void Step(float dt)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        StepCount++;
        _contacts.BeginStep();
        // Holes cost a skipped slot a walk; closing them up moves every ball behind the first, so it waits for many.
        if (_ballHoles > 64 && _ballHoles * 8 > _ballCount)
            CompactBalls();
        ChooseMotion();
        int subSteps = Prepare(dt);
        FlushGrid();
        LastSubSteps = subSteps;
        // Aether only ever moves its own dynamic bodies; without any it has nothing to do.
        if (_aetherMovers > 0)
        {
            SyncAether();
            float h = dt / subSteps;
            for (int i = 0; i < subSteps; i++)
                _world.Step(h);
        }
        else
            ForgetAetherMoves();
        SweepAll(dt);
        CollectTouching();
        OverlapPass();
        Finish();
        _contacts.Deliver(_engine.Log);
        LastStepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        StepTicksTotal += LastStepTicks;
    }

    /// <summary>Picks, for every dynamic body, Aether or the swept test. A body may be swept when it is one solid
    /// circle and its layer meets no layer holding another dynamic body.</summary>
    private void ChooseMotion()
    {
        uint dynamicLayers = 0, crowdedLayers = 0;
        var others = _others;
        int n = NoDynamicOthers() ? 0 : others.Count;
        for (int i = 0; i < n; i++)
        {
            var pb = others.At(i);
            if (pb == null || pb.AppliedKind != BodyKind.Dynamic)
                continue;
            uint bit = 1u << pb.GameObject.Layer;
            crowdedLayers |= dynamicLayers & bit;
            dynamicLayers |= bit;
        }
        // The balls are counted in the same walk that readies them, on the layers that were sweepable at the last
        // step; when that changed (a layer's first or second dynamic body came or went), they are looked at again.
        uint guess = _sweepableLayers;
        PrepareBalls(0, guess, census: true, ref dynamicLayers, ref crowdedLayers);
        uint sweepable = 0;
        for (int layer = 0; layer < 32; layer++)
        {
            uint bit = 1u << layer;
            if ((_collides[layer] & ((dynamicLayers & ~bit) | (crowdedLayers & bit))) == 0)
                sweepable |= bit;
        }
        _sweepableLayers = sweepable;
        if (sweepable != guess)
            HandOverBalls(sweepable);
        int joining = _ballCount;
        int aether = 0;
        n = NoDynamicOthers() ? 0 : others.Count;
        for (int i = 0; i < n; i++)
        {
            var pb = others.At(i);
            if (pb == null || pb.AppliedKind != BodyKind.Dynamic)
                continue;
            if ((sweepable & (1u << pb.GameObject.Layer)) != 0 && LoneSolidCircle(pb))
            {
                RemoveAnchor(pb);
                pb.Body.Enabled = false;
                SetSwept(pb);
            }
            else
            {
                HandToAether(pb);
                aether++;
            }
        }
        PrepareBalls(joining, sweepable, census: false, ref dynamicLayers, ref crowdedLayers);
        DynamicBodyCount = _ballCount - _ballHoles + aether;
        // A lone anchor would still be solved as an island every sub-step (Aether allocates a closure per island).
        bool anchorNeeded = aether > 0;
        if (_anchor.Enabled != anchorNeeded)
            _anchor.Enabled = anchorNeeded;
    }

    /// <summary>Dynamic bodies among the bodies not swept at the end of the last step's first walk, and the versions of
    /// that list and of the bodies' kinds then: while both stand, none has come since (in the game there are none).
    /// </summary>
    private int _dynamicOthers = -1;
    private int _othersVersionSeen;
    private int _kindVersionSeen;
    /// <summary>Counts every change of a body's applied kind.</summary>
    private int _kindVersion;

    private bool NoDynamicOthers() =>
        _dynamicOthers == 0 && _others.Version == _othersVersionSeen && _kindVersion == _kindVersionSeen;

    /// <summary>Layers whose dynamic bodies the layer sweeps (as of the last step).</summary>
    private uint _sweepableLayers = uint.MaxValue;

    /// <summary>Dynamic bodies Aether moves (not swept) at this step.</summary>
    private int _aetherMovers;

    /// <summary>Aether may hold a dynamic body of its own (one moved at the last step, or made dynamic since).</summary>
    private bool _aetherMayMove;

    /// <summary>A dynamic body the layer sweeps from now on: into the ball store.</summary>
    private void SetSwept(PhysicsBody pb)
    {
        pb.Swept = true;
        if (!pb.InWorld)
            return;
        _others.Remove(pb);
        AddBall(pb);
    }

    private void Unsweep(PhysicsBody pb)
    {
        if (!pb.Swept)
            return;
        pb.Swept = false;
        pb.Checked = false;
        if (pb.InWorld)
        {
            RemoveBall(pb);
            _others.Add(pb);
        }
        var t = pb.GameObject.Transform;
        pb.Body.SetTransform(t.Position, MathHelper.ToRadians(t.Rotation));
        pb.SyncedPosition = t.Position;
        pb.SyncedRotation = t.Rotation;
    }

    /// <summary>Gives Aether the body to move (its broadphase takes its shapes).</summary>
    private void EnableInAether(PhysicsBody pb)
    {
        if (!pb.Body.Enabled)
            pb.Body.Enabled = true;
        _aetherMayMove = true;
    }

    private int Prepare(float dt)
    {
        AdvanceMovingPlane(dt);
        float maxRatio = 0f;
        int aetherMovers = 0;
        var others = _others;
        int n = others.Count;
        // The overlap pass's count of still bodies per layer is taken in this walk: nothing changes them before it.
        var stillPerLayer = _stillPerLayer;
        Array.Clear(stillPerLayer);
        _censusCount = n;
        int dynamicOthers = 0;
        for (int i = 0; i < n; i++)
        {
            var pb = others.At(i);
            if (pb == null)
                continue;
            pb.ExchangedMomentum = false;
            pb.StepIndex = i;
            // Kind, shapes, layer and triggers change only through setters, which clear Checked; scale is read always.
            bool check = !pb.Checked;
            if (check && pb.Kind != pb.AppliedKind)
            {
                ApplyKind(pb);
                if (pb.AppliedKind == BodyKind.Dynamic)
                    EnableInAether(pb);
            }
            if (pb.AppliedKind == BodyKind.Dynamic)
                dynamicOthers++;
            else if (pb.Colliders.Count > 0)
            {
                pb.RefreshReportsContacts();
                stillPerLayer[pb.GameObject.Layer]++;
            }
            // The transform's world pose, read once (the getters would each walk up the hierarchy).
            var pose = new WorldPose(pb.GameObject.Transform);
            var colliders = pb.Colliders;
            if (colliders.Count > 0)
            {
                var scale = pose.Scale;
                for (int k = 0; k < colliders.Count; k++)
                {
                    var c = colliders[k];
                    if (!check)
                    {
                        if (scale != c.BuiltScale)
                            Rebuild(c, pb, scale);
                        continue;
                    }
                    if (c.ShapeDiffers(scale))
                        Rebuild(c, pb, scale);
                    if (c.BuiltLayer != c.GameObject.Layer)
                        Refilter(c);
                    var fixtures = c.Fixtures;
                    if (fixtures.Count > 0 && fixtures[0].IsSensor != c.IsTrigger)
                        foreach (var f in fixtures)
                            f.IsSensor = c.IsTrigger;
                }
            }
            pb.Checked = true;

            var position = pose.Position;
            float rotation = pose.Rotation;
            bool moved = position != pb.SyncedPosition || rotation != pb.SyncedRotation;
            var synced = position;
            var velocity = Vector2.Zero;
            if (pb.AppliedKind == BodyKind.Kinematic)
            {
                var v = pb.Rigidbody!.Velocity;
                velocity = v;
                if (v != Vector2.Zero)
                {
                    position += v * dt;
                    synced = pose.Place(position);
                    moved = true;
                }
            }
            pb.MoveVelocity = velocity;
            // The moving plane moved on at its velocity: a body of it that did not is filed again.
            if (pb.GridMoving && velocity != _grid.MovingVelocity)
                MarkFiling(pb);
            if (pb.Swept)
                continue;
            if (pb.AppliedKind == BodyKind.Dynamic)
                aetherMovers++;
            if (moved)
            {
                if (pb.AppliedKind == BodyKind.Dynamic)
                    pb.Body.SetTransform(position, MathHelper.ToRadians(rotation));
                else
                    MoveStill(pb, position, rotation);
                pb.SyncedPosition = synced;
                pb.SyncedRotation = rotation;
            }
            if (pb.AppliedKind == BodyKind.Dynamic && pb.MinExtent > 0f && pb.Rigidbody!.Continuous)
            {
                float ratio = pb.Body.LinearVelocity.Length() * dt / (SubStepTravel * pb.MinExtent);
                if (ratio > maxRatio)
                    maxRatio = ratio;
            }
        }
        _aetherMovers = aetherMovers;
        _dynamicOthers = dynamicOthers;
        _othersVersionSeen = others.Version;
        _kindVersionSeen = _kindVersion;
        _aetherMayMove = aetherMovers > 0;
        return Math.Clamp((int)MathF.Ceiling(maxRatio), 1, MaxSubSteps);
    }

    private void Finish()
    {
        var others = _others;
        int n = others.Count;
        for (int i = 0; i < n; i++)
        {
            var pb = others.At(i);
            if (pb == null || pb.AppliedKind != BodyKind.Dynamic || pb.Swept)
                continue;
            var body = pb.Body;
            var v = body.LinearVelocity;
            if (pb.ExchangedMomentum)
                pb.ReferenceSpeed = v.Length();
            else
            {
                float speed = v.Length();
                float target = pb.ReferenceSpeed;
                if (speed > 0f && target > 0f && MathF.Abs(speed - target) > target * 1e-6f)
                {
                    v *= target / speed;
                    body.LinearVelocity = v;
                }
            }
            pb.Rigidbody!.TakeVelocity(v);
            var t = pb.GameObject.Transform;
            t.Position = body.Position;
            pb.SyncedPosition = t.Position;
        }
    }
}
