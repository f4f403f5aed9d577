using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Battle;

/// <summary>
/// Keeps the picture of an aim marker whole on screen: the marker's object stays at the aim point (an extreme angle
/// puts it on the field's side edge), its picture, a child, is drawn at that point moved inside the view by at most its
/// own half size.
/// </summary>
public sealed class MarkerInView : Component
{
    /// <summary>The picture: a child of the marker.</summary>
    public SpriteRenderer? Picture;

    /// <summary>The view's half width and half height in world units (scene data).</summary>
    public float HalfWidth = 2.8125f;
    public float HalfHeight = 5f;

    protected internal override void LateUpdate()
    {
        if (Picture == null)
            return;
        var size = Picture.WorldSize * 0.5f;
        var at = Transform.Position;
        var inside = new Vector2(
            Math.Clamp(at.X, -HalfWidth + size.X, HalfWidth - size.X),
            Math.Clamp(at.Y, -HalfHeight + size.Y, HalfHeight - size.Y));
        if (Picture.Transform.Position != inside)
            Picture.Transform.Position = inside;
    }
}
