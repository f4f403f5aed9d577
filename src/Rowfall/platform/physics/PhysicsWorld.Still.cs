using Microsoft.Xna.Framework;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Rowfall.Platform;

/// <summary>Still bodies (static and kinematic): their poses, their place in the still-shape grid, and Aether's copy
/// of them, which is brought up to date only before Aether steps a body of its own.</summary>
public sealed partial class PhysicsWorld
{
    private readonly StillGrid _grid = new();
    private readonly List<PhysicsBody> _gridDirty = new(1024);
    private readonly List<PhysicsBody> _aetherStale = new(1024);
    private readonly IdList _stillFound = new(64);

    /// <summary>The still-shape grid (for tests).</summary>
    internal StillGrid Grid => _grid;

    /// <summary>Whether the object's shapes are filed in the grid's moving plane (for tests).</summary>
    internal bool InMovingPlane(GameObject go) => _byObject.TryGetValue(go, out var pb) && pb.GridMoving && pb.GridCount > 0;

    /// <summary>The body's parts, kind or shapes changed: a swept ball is read again, any other body checked in full at
    /// the next step.</summary>
    private void BodyChanged(PhysicsBody pb)
    {
        pb.Checked = false;
        ShapeChangedOn(pb);
    }

    /// <summary>The body's shapes are filed again before the next query.</summary>
    private void MarkFiling(PhysicsBody pb)
    {
        // A moving body has nothing filed (it may be filed once it stands still: its kind's change marks it again).
        if (pb.GridDirty || (pb.AppliedKind == BodyKind.Dynamic && pb.GridCount == 0))
            return;
        pb.GridDirty = true;
        _gridDirty.Add(pb);
    }

    /// <summary>Files again every body marked since the last query. All leave first, so bodies that changed speed
    /// together (every brick of a field) find the moving plane empty and take it at their new speed.</summary>
    private void FlushGrid()
    {
        var dirty = _gridDirty;
        if (dirty.Count == 0)
            return;
        for (int i = 0; i < dirty.Count; i++)
            Unfile(dirty[i]);
        for (int i = 0; i < dirty.Count; i++)
        {
            var pb = dirty[i];
            pb.GridDirty = false;
            File(pb);
        }
        dirty.Clear();
    }

    private void Unfile(PhysicsBody pb)
    {
        for (int i = 0; i < pb.GridCount; i++)
            _grid.Remove(pb.GridIds[i]);
        pb.GridCount = 0;
    }

    private void File(PhysicsBody pb)
    {
        Unfile(pb);
        pb.GridMoving = false;
        if (!pb.InWorld || pb.AppliedKind == BodyKind.Dynamic)
            return;
        // A body moving at the moving plane's velocity is filed there, and stays filed while it keeps that velocity.
        bool moving = pb.AppliedKind == BodyKind.Kinematic && pb.MoveVelocity != Vector2.Zero && _grid.JoinMoving(pb.MoveVelocity);
        pb.GridMoving = moving;
        pb.FiledOffset = moving ? _grid.MovingOffset : Vector2.Zero;
        var colliders = pb.Colliders;
        for (int k = 0; k < colliders.Count; k++)
        {
            var c = colliders[k];
            var fixtures = c.Fixtures;
            for (int j = 0; j < fixtures.Count; j++)
            {
                if (fixtures[j].Body != pb.Body)
                    continue;
                if (pb.GridCount == pb.GridIds.Length)
                    Array.Resize(ref pb.GridIds, Math.Max(2, pb.GridIds.Length * 2));
                pb.GridIds[pb.GridCount++] = _grid.Add(pb, c, fixtures[j], j, ref pb.Pose, moving);
            }
        }
        pb.FiledPosition = pb.PosePosition;
        pb.FiledAngle = pb.PoseAngle;
    }

    /// <summary>Takes a pose for a body (its transform's, <paramref name="rotation"/> in degrees) as Aether's
    /// SetTransform would.</summary>
    private static void SetPose(PhysicsBody pb, Vector2 position, float rotation)
    {
        float angle = MathHelper.ToRadians(rotation);
        pb.PosePosition = position;
        // A body that only moved keeps its turn (no sine and cosine for a brick coming down).
        if (angle == pb.PoseAngle && pb.PoseSet)
            pb.Pose.p = position;
        else
            pb.Pose = new AetherTransform(position, angle);
        pb.PoseAngle = angle;
        pb.PoseSet = true;
    }

    /// <summary>A still body moved: its queries see the new pose at once, the grid files it again once it left its
    /// filed box (for a body in the moving plane: once it strayed from where the plane took it), Aether takes it when
    /// it next steps.</summary>
    private void MoveStill(PhysicsBody pb, Vector2 position, float rotation)
    {
        SetPose(pb, position, rotation);
        MarkAetherStale(pb);
        var d = position - pb.FiledPosition;
        float stay = 0.8f * StillGrid.Margin;
        if (pb.GridMoving)
        {
            d -= _grid.MovingOffset - pb.FiledOffset;
            stay = 0.8f * StillGrid.MovingMargin;
        }
        if (pb.PoseAngle != pb.FiledAngle || MathF.Abs(d.X) > stay || MathF.Abs(d.Y) > stay || float.IsNaN(d.X) || float.IsNaN(d.Y))
            MarkFiling(pb);
        else if (!pb.GridMoving)
        {
            // A body that moves as the moving plane does (or could take it) is filed there.
            if (pb.MoveVelocity != Vector2.Zero && pb.GridCount > 0 && (_grid.MovingFiled == 0 || pb.MoveVelocity == _grid.MovingVelocity))
                MarkFiling(pb);
            else
                for (int i = 0; i < pb.GridCount; i++)
                    _grid.Moved(pb.GridIds[i], d);
        }
    }

    /// <summary>The moving plane moves on with its shapes' bodies; bodies that left its velocity are filed again,
    /// and when it has moved far, all of them, so it starts again from its origin.</summary>
    private void AdvanceMovingPlane(float dt)
    {
        if (_grid.MovingFiled == 0)
            return;
        _grid.Advance(_grid.MovingVelocity * dt);
        var offset = _grid.MovingOffset;
        if (MathF.Abs(offset.X) < StillGrid.FarOffset && MathF.Abs(offset.Y) < StillGrid.FarOffset)
            return;
        var others = _others;
        int n = others.Count;
        for (int i = 0; i < n; i++)
            if (others[i].GridMoving)
                MarkFiling(others[i]);
    }

    private void MarkAetherStale(PhysicsBody pb)
    {
        if (pb.AetherStale)
            return;
        pb.AetherStale = true;
        _aetherStale.Add(pb);
    }

    /// <summary>Aether's broadphase keeps a note of every shape that joined or moved until it next looks for new
    /// pairs; while it does not step, the notes are let go here (no pair of still bodies ever collides), so they
    /// never pile up.</summary>
    private void ForgetAetherMoves() => _world.ContactManager.BroadPhase.UpdatePairs(s_noPairs);

    private static readonly nkast.Aether.Physics2D.Collision.BroadphaseDelegate s_noPairs = static (int a, int b) => { };

    /// <summary>Gives Aether the poses of the still bodies that moved since it last stepped.</summary>
    private void SyncAether()
    {
        var others = _others;
        int n = others.Count;
        for (int i = 0; i < n; i++)
        {
            var pb = others[i];
            if (pb.AppliedKind == BodyKind.Dynamic || pb.Body.Enabled)
                continue;
            pb.Body.SetTransform(pb.PosePosition, pb.PoseAngle);
            pb.Body.Enabled = true;
        }
        var stale = _aetherStale;
        for (int i = 0; i < stale.Count; i++)
        {
            var pb = stale[i];
            if (!pb.AetherStale)
                continue;
            pb.AetherStale = false;
            if (pb.InWorld && pb.AppliedKind != BodyKind.Dynamic)
                pb.Body.SetTransform(pb.PosePosition, pb.PoseAngle);
        }
        stale.Clear();
    }
}
