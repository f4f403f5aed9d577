using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>An object's world pose as its <see cref="Transform"/> works it out, read in one go for the physics step. An
/// object at the top of the hierarchy, or one under an unturned object at the top (every brick under its row maker),
/// is read from the fields of the two transforms, with the same sums in the same order as the transform's getters and
/// setter, so every result is the same to the bit; the getters would each walk up the hierarchy again. Any other
/// object goes through its transform.</summary>
internal readonly struct WorldPose
{
    private enum Way : byte { Top, UnderUnturnedTop, Transform }

    private readonly Transform _transform;
    private readonly Way _way;
    private readonly Vector2 _parentPosition;
    private readonly Vector2 _parentScale;

    public readonly Vector2 Scale;
    public readonly Vector2 Position;
    /// <summary>Degrees.</summary>
    public readonly float Rotation;

    public WorldPose(Transform t)
    {
        _transform = t;
        var parent = t.Owner.Parent;
        if (parent == null)
        {
            _way = Way.Top;
            _parentPosition = default;
            _parentScale = default;
            Scale = t.LocalScale;
            Position = t.LocalPosition;
            Rotation = 0f + t.LocalRotation;
            return;
        }
        var p = parent.Transform;
        float parentRotation = 0f + p.LocalRotation;
        if (parent.Parent == null && parentRotation == 0f)
        {
            _way = Way.UnderUnturnedTop;
            _parentPosition = p.LocalPosition;
            _parentScale = p.LocalScale;
            Scale = _parentScale * t.LocalScale;
            Position = _parentPosition + t.LocalPosition * _parentScale;
            Rotation = parentRotation + t.LocalRotation;
            return;
        }
        _way = Way.Transform;
        _parentPosition = default;
        _parentScale = default;
        Scale = t.LossyScale;
        Position = t.Position;
        Rotation = t.Rotation;
    }

    /// <summary>Sets the world position, as <see cref="Transform.Position"/>'s setter does; returns the world position
    /// the transform gives afterwards.</summary>
    public Vector2 Place(Vector2 world)
    {
        var t = _transform;
        switch (_way)
        {
            case Way.Top:
                t.LocalPosition = world;
                return world;
            case Way.UnderUnturnedTop:
            {
                var d = world - _parentPosition;
                var scale = _parentScale;
                var local = new Vector2(scale.X == 0f ? 0f : d.X / scale.X, scale.Y == 0f ? 0f : d.Y / scale.Y);
                t.LocalPosition = local;
                return _parentPosition + local * scale;
            }
            default:
                t.Position = world;
                return t.Position;
        }
    }
}
