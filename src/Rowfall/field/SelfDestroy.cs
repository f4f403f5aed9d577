using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Field;

/// <summary>A ball removes itself when it touches the bottom line for balls, and when it is found outside the
/// field's walls (<see cref="field"/>), where it could never come back nor reach its line and would still count as
/// in play.</summary>
public sealed class SelfDestroy : Component
{
    /// <summary>The walls' rectangle; an empty one (the default) checks nothing.</summary>
    public Bounds field;

    protected internal override void OnContactBegin(GameObject other)
    {
        if (other.CompareTag(Tags.BottomBall))
            Destroy(GameObject);
    }

    // Its own transform, so the frame's check reads the transform alone (thousands of balls a frame).
    private Transform? _transform;

    protected internal override void Awake() => _transform = Transform;

    protected internal override void LateUpdate()
    {
        // The engine calls no moment of an object being destroyed (Dying), so that needs no check here.
        if (field.Size == Vector2.Zero || _transform == null)
            return;
        var p = _transform.WorldPosition;
        var min = field.Min;
        var max = field.Max;
        if (p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y)
            return;
        Engine.Log.Warning($"{GameObject.Name} outside the field at ({p.X:0.###}, {p.Y:0.###}) removed");
        Destroy(GameObject);
    }
}
