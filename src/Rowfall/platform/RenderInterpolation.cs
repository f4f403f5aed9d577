using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>
/// Where the host draws moving bodies: between their poses before and after the last physics step, by the share of
/// a step that the frame clock has run past it. Physics steps at a fixed rate and frames come at any rate, so
/// drawing the stepped poses would show a ball standing still on some frames and jumping on others. Game logic keeps
/// reading the stepped <see cref="Transform.Position"/>; only drawing goes through here. The drawn pose runs up to
/// one step behind. An object that game code moved after the last step (a teleport, a new ball) is drawn where it is.
/// </summary>
public sealed class RenderInterpolation
{
    private struct Track
    {
        public Vector2 Before;
        public Vector2 After;
        public long Step;
        /// <summary>Poses at the starts of the three steps before (for trails); as many as the body has flown.</summary>
        public Vector2 H1, H2, H3;
        public int History;
    }

    /// <summary>Most points <see cref="Trail"/> gives.</summary>
    public const int TrailPoints = 5;

    // The tracks side by side, each object holding its index (GameObject.MotionSlot): recording and drawing look
    // nothing up, and a body that left takes its track out by moving the last one into its place.
    private Track[] _tracks = new Track[2048];
    private GameObject[] _owners = new GameObject[2048];
    private int _count;
    private long _step;
    private int _tracked;

    /// <summary>Share of a physics step the clock has run past the last one, 0..1.</summary>
    public float Alpha { get; internal set; }

    public int Count => _count;

    private int SlotOf(GameObject go)
    {
        int slot = go.MotionSlot;
        return (uint)slot < (uint)_count && ReferenceEquals(_owners[slot], go) ? slot : -1;
    }

    internal void BeforeStep(PhysicsWorld physics)
    {
        _step++;
        _tracked = 0;
        var bodies = physics.Bodies;
        int count = bodies.Count;
        for (int i = 0; i < count; i++)
        {
            Ahead(bodies, i, count);
            var pb = bodies[i];
            if (pb.Rigidbody == null || pb.Kind == BodyKind.Static)
                continue;
            var go = pb.GameObject;
            var position = go.Transform.Position;
            _tracked++;
            int slot = SlotOf(go);
            if (slot < 0)
            {
                slot = _count++;
                if (slot == _tracks.Length)
                {
                    Array.Resize(ref _tracks, slot * 2);
                    Array.Resize(ref _owners, slot * 2);
                }
                _owners[slot] = go;
                go.MotionSlot = slot;
                _tracks[slot] = new Track { Before = position, After = position, Step = _step };
                continue;
            }
            ref var track = ref _tracks[slot];
            // A body that flew on from the last step keeps its history; a moved one starts afresh.
            if (track.Step == _step - 1 && track.After == position)
                track = new Track
                {
                    Before = position,
                    After = position,
                    Step = _step,
                    H1 = track.Before,
                    H2 = track.H1,
                    H3 = track.H2,
                    History = Math.Min(track.History + 1, 3),
                };
            else
                track = new Track { Before = position, After = position, Step = _step };
        }
    }

    internal void AfterStep(PhysicsWorld physics)
    {
        var bodies = physics.Bodies;
        int count = bodies.Count;
        for (int i = 0; i < count; i++)
        {
            Ahead(bodies, i, count);
            var pb = bodies[i];
            var go = pb.GameObject;
            if (pb.Rigidbody == null)
                continue;
            int slot = SlotOf(go);
            if (slot < 0 || _tracks[slot].Step != _step)
                continue;
            _tracks[slot].After = go.Transform.Position;
        }
        // Bodies that left the physics world (destroyed, disabled) are forgotten.
        if (_count > _tracked)
        {
            for (int i = _count - 1; i >= 0; i--)
                if (_tracks[i].Step != _step)
                    Forget(i);
        }
    }

    /// <summary>Loads ahead what the walk reads next: a body a few on, the object of one nearer, the transform of the
    /// next but one (each fetched by the step before).</summary>
    private static void Ahead(IReadOnlyList<PhysicsBody> bodies, int i, int count)
    {
        if (i + 2 * Prefetch.Ahead < count)
            Prefetch.Object(bodies[i + 2 * Prefetch.Ahead]);
        if (i + Prefetch.Ahead < count)
            Prefetch.Object(bodies[i + Prefetch.Ahead].GameObject);
        if (i + 2 < count)
            Prefetch.Object(bodies[i + 2].GameObject.Transform);
    }

    private void Forget(int slot)
    {
        _owners[slot].MotionSlot = -1;
        int last = --_count;
        if (slot != last)
        {
            _tracks[slot] = _tracks[last];
            _owners[slot] = _owners[last];
            _owners[slot].MotionSlot = slot;
        }
        _owners[last] = null!;
    }

    private bool TryTrack(GameObject go, out Track track)
    {
        int slot = SlotOf(go);
        if (slot < 0)
        {
            track = default;
            return false;
        }
        track = _tracks[slot];
        return true;
    }

    /// <summary>The poses of a moving body before and after the last physics step (false when it has none or game code
    /// moved it since).</summary>
    public bool TryGetStep(Transform transform, out Vector2 before, out Vector2 after)
    {
        before = after = default;
        if (!TryTrack(transform.GameObject, out var track) || transform.Position != track.After)
            return false;
        before = track.Before;
        after = track.After;
        return true;
    }

    /// <summary>The path a moving body has just drawn, newest first: where it is drawn now, then its poses at the
    /// starts of the last few steps. Every point is a pose the physics reached, so a trail through them never cuts
    /// into a wall. Returns how many points were written (0 for a body not flying freely).</summary>
    public int Trail(Transform transform, Span<Vector2> points)
    {
        if (points.Length == 0 || !TryTrack(transform.GameObject, out var track) || transform.Position != track.After)
            return 0;
        int n = 0;
        points[n++] = Vector2.Lerp(track.Before, track.After, Alpha);
        if (n < points.Length)
            points[n++] = track.Before;
        if (track.History >= 1 && n < points.Length)
            points[n++] = track.H1;
        if (track.History >= 2 && n < points.Length)
            points[n++] = track.H2;
        if (track.History >= 3 && n < points.Length)
            points[n++] = track.H3;
        return n;
    }

    /// <summary>The world position to draw a transform at: its own, or shifted with the nearest moving body it
    /// belongs to (itself or a parent), so a brick's label moves with the brick.</summary>
    public Vector2 DrawnPosition(Transform transform)
    {
        var position = transform.Position;
        if (_count == 0)
            return position;
        for (var t = transform; t != null; t = t.Parent)
        {
            if (!TryTrack(t.GameObject, out var track))
                continue;
            var stepped = t == transform ? position : t.Position;
            if (stepped != track.After)
                return position; // moved by game code since the step
            return position + (Vector2.Lerp(track.Before, track.After, Alpha) - track.After);
        }
        return position;
    }
}
