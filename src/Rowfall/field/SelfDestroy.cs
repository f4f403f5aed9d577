using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Field;

/// <summary>A ball removes itself when it touches the bottom line for balls, and when it is found outside the
/// field's walls (<see cref="field"/>), where it could never come back nor reach its line and would still count as
/// in play. The walls are looked at once a frame after the LateUpdate pass, for every ball in one walk
/// (<see cref="BoundsWatch{T}"/>), from the frame after the ball came on.</summary>
public sealed class SelfDestroy : Component, IBoundsWatched
{
    /// <summary>The walls' rectangle, as the ball comes on; an empty one (the default) checks nothing.</summary>
    public Bounds field;

    [KeptOnReuse]
    private int _watchSlot = -1;

    ref int IBoundsWatched.WatchSlot => ref _watchSlot;

    Bounds IBoundsWatched.WatchedBounds => this.field;

    /// <summary>The balls' watch in this engine (made as the scene is built).</summary>
    public static BoundsWatch<SelfDestroy> Watch(Engine engine) => BoundsWatch<SelfDestroy>.Of(engine);

    protected internal override void OnContactBegin(GameObject other)
    {
        if (other.CompareTag(Tags.BottomBall))
            Destroy(GameObject);
    }

    protected internal override void Start() => Watch(Engine).Enter(this);

    protected internal override void OnEnable()
    {
        // Back after its start: watched again at once (the first time, from its start).
        if (Started)
            Watch(Engine).Enter(this);
    }

    protected internal override void OnDisable() => Watch(Engine).Leave(this);

    void IBoundsWatched.FoundOutside(Vector2 position)
    {
        // An object going away already is left to go.
        if (Dying || !EnabledState || GameObject.IsDestroying)
            return;
        Engine.Log.Warning($"{GameObject.Name} outside the field at ({position.X:0.###}, {position.Y:0.###}) removed");
        Destroy(GameObject);
    }
}
