using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>Orthographic camera: <see cref="OrthographicSize"/> is half the view's height in world units.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 5f;
    public Rgba Background = Rgba.FromBytes(14, 16, 30);

    /// <summary>Width over height of the view, from the screen.</summary>
    public float Aspect => Engine.ScreenAspect;

    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>Screen pixels (origin bottom left) to world.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        float h = Engine.ScreenHeight, w = Engine.ScreenWidth;
        var p = Transform.Position;
        float x = p.X + (screen.X / w * 2f - 1f) * HalfWidth;
        float y = p.Y + (screen.Y / h * 2f - 1f) * OrthographicSize;
        return new Vector2(x, y);
    }

    /// <summary>World to screen pixels (origin bottom left).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        float h = Engine.ScreenHeight, w = Engine.ScreenWidth;
        var p = Transform.Position;
        float x = ((world.X - p.X) / HalfWidth + 1f) * 0.5f * w;
        float y = ((world.Y - p.Y) / OrthographicSize + 1f) * 0.5f * h;
        return new Vector2(x, y);
    }

    protected internal override void OnEnable() => Engine.Drawing.Cameras.Add(this);

    protected internal override void OnDisable() => Engine.Drawing.Cameras.Remove(this);
}
