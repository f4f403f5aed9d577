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
    // nothing up, and a body that left takes its track out by moving the last one into its place. Beside each track,
    // its body, rigid body and transform, and the tracks in the order of the physics world's bodies at the last step:
    // the world keeps its bodies in order (leavers close up, newcomers come at the end), so a step meets the bodies
    // it tracked in that order and reads, of each, only its rigid body (still this body's, still moving) and its
    // transform; the body and the object are read only for bodies it did not meet where it expected them.
    private Track[] _tracks = new Track[2048];
    private GameObject[] _owners = new GameObject[2048];
    private PhysicsBody?[] _bodyOf = new PhysicsBody?[2048];
    private Rigidbody?[] _rigidOf = new Rigidbody?[2048];
    private Transform?[] _transformOf = new Transform?[2048];
    /// <summary>Where each track stands in <see cref="_order"/>.</summary>
    private int[] _orderPlace = new int[2048];
    private int[] _order = new int[2048];
    private int[] _nextOrder = new int[2048];
    private int _orderCount;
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
        // Both order arrays grow together, with room to spare: a count that goes up and down around one level (balls
        // lost and fired) makes them once.
        if (_nextOrder.Length < count)
        {
            int room = Math.Max(count * 2, _nextOrder.Length * 2);
            _nextOrder = new int[room];
            if (_order.Length < room)
                Array.Resize(ref _order, room);
        }
        var next = _nextOrder;
        int expected = 0, last = _orderCount, k = 0;
        for (int i = 0; i < count; i++)
        {
            var pb = bodies[i];
            int slot = -1;
            if (expected < last)
            {
                Ahead(expected, last);
                int s = _order[expected];
                if (ReferenceEquals(_bodyOf[s], pb))
                {
                    expected++;
                    if (_rigidOf[s] is { } rb && rb.Physics == pb && rb.Kind != BodyKind.Static)
                        slot = s;
                }
            }
            if (slot < 0)
            {
                slot = Meet(pb, ref expected, last);
                if (slot < 0)
                    continue;
            }
            _tracked++;
            next[k++] = slot;
            var position = _transformOf[slot]!.WorldPosition;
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
        _nextOrder = _order;
        _order = next;
        _orderCount = k;
        for (int j = 0; j < k; j++)
            _orderPlace[next[j]] = j;
    }

    /// <summary>A body not met where the last step's order expected it: its track (a new one for a body that has
    /// begun to move), or -1 for a body that does not move. Tracks the order expected before it have left (they are
    /// forgotten after the step).</summary>
    private int Meet(PhysicsBody pb, ref int expected, int last)
    {
        var rb = pb.Rigidbody;
        if (rb == null || pb.Kind == BodyKind.Static)
            return -1;
        var go = pb.GameObject;
        int slot = SlotOf(go);
        if (slot < 0)
        {
            slot = _count++;
            if (slot == _tracks.Length)
                Grow();
            _owners[slot] = go;
            go.MotionSlot = slot;
            // Not stepped before: the history check below starts it afresh.
            _tracks[slot] = new Track { Step = long.MinValue };
            _orderPlace[slot] = -1;
        }
        else
        {
            int place = _orderPlace[slot];
            if (place >= expected && place < last && _order[place] == slot)
                expected = place + 1;
        }
        _bodyOf[slot] = pb;
        _rigidOf[slot] = rb;
        _transformOf[slot] = go.Transform;
        return slot;
    }

    private void Grow()
    {
        int size = _tracks.Length * 2;
        Array.Resize(ref _tracks, size);
        Array.Resize(ref _owners, size);
        Array.Resize(ref _bodyOf, size);
        Array.Resize(ref _rigidOf, size);
        Array.Resize(ref _transformOf, size);
        Array.Resize(ref _orderPlace, size);
    }

    internal void AfterStep(PhysicsWorld physics)
    {
        // The bodies the step before met, in the world's order; each one's pose as the step left it.
        var order = _order;
        for (int j = 0; j < _orderCount; j++)
        {
            if (j + Prefetch.Ahead < _orderCount)
                Prefetch.Object(_transformOf[order[j + Prefetch.Ahead]]);
            int slot = order[j];
            _tracks[slot].After = _transformOf[slot]!.WorldPosition;
        }
        // Bodies that left the physics world (destroyed, disabled) are forgotten.
        if (_count > _tracked)
        {
            for (int i = _count - 1; i >= 0; i--)
                if (_tracks[i].Step != _step)
                    Forget(i);
        }
    }

    /// <summary>Loads ahead what the walk reads of the bodies it expects next: their rigid bodies and transforms.</summary>
    private void Ahead(int expected, int last)
    {
        if (expected + Prefetch.Ahead < last)
        {
            int s = _order[expected + Prefetch.Ahead];
            Prefetch.Object(_rigidOf[s]);
            Prefetch.Object(_transformOf[s]);
        }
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
            _bodyOf[slot] = _bodyOf[last];
            _rigidOf[slot] = _rigidOf[last];
            _transformOf[slot] = _transformOf[last];
            // A kept track (met in this step): its place in the order moves with it.
            int place = _orderPlace[last];
            _orderPlace[slot] = place;
            if ((uint)place < (uint)_orderCount && _order[place] == last)
                _order[place] = slot;
        }
        _owners[last] = null!;
        _bodyOf[last] = null;
        _rigidOf[last] = null;
        _transformOf[last] = null;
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
