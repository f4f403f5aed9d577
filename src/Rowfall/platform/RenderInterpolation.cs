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
    }

    private readonly Dictionary<GameObject, Track> _tracks = new();
    private readonly List<GameObject> _stale = new();
    private long _step;

    /// <summary>Share of a physics step the clock has run past the last one, 0..1.</summary>
    public float Alpha { get; internal set; }

    public int Count => _tracks.Count;

    internal void BeforeStep(PhysicsWorld physics)
    {
        _step++;
        var bodies = physics.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.Rigidbody == null || pb.Kind == BodyKind.Static)
                continue;
            var go = pb.GameObject;
            var position = go.Transform.Position;
            _tracks[go] = new Track { Before = position, After = position, Step = _step };
        }
    }

    internal void AfterStep(PhysicsWorld physics)
    {
        var bodies = physics.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var go = pb.GameObject;
            if (pb.Rigidbody == null || !_tracks.TryGetValue(go, out var track) || track.Step != _step)
                continue;
            track.After = go.Transform.Position;
            _tracks[go] = track;
        }
        // Bodies that left the physics world (destroyed, disabled) are forgotten.
        if (_tracks.Count > bodies.Count)
        {
            _stale.Clear();
            foreach (var (go, track) in _tracks)
                if (track.Step != _step)
                    _stale.Add(go);
            foreach (var go in _stale)
                _tracks.Remove(go);
        }
    }

    /// <summary>The poses of a moving body before and after the last physics step (false when it has none or game code
    /// moved it since).</summary>
    public bool TryGetStep(Transform transform, out Vector2 before, out Vector2 after)
    {
        before = after = default;
        if (!_tracks.TryGetValue(transform.GameObject, out var track) || transform.Position != track.After)
            return false;
        before = track.Before;
        after = track.After;
        return true;
    }

    /// <summary>The world position to draw a transform at: its own, or shifted with the nearest moving body it
    /// belongs to (itself or a parent), so a brick's label moves with the brick.</summary>
    public Vector2 DrawnPosition(Transform transform)
    {
        var position = transform.Position;
        if (_tracks.Count == 0)
            return position;
        for (var t = transform; t != null; t = t.Parent)
        {
            if (!_tracks.TryGetValue(t.GameObject, out var track))
                continue;
            var stepped = t == transform ? position : t.Position;
            if (stepped != track.After)
                return position; // moved by game code since the step
            return position + (Vector2.Lerp(track.Before, track.After, Alpha) - track.After);
        }
        return position;
    }
}
