namespace Rowfall.Platform;

/// <summary>A generated sprite drawn centred on the object, at 100 pixels per world unit, scaled by the transform.</summary>
public class SpriteRenderer : Renderer
{
    public const float PixelsPerUnit = 100f;

    /// <summary>Name of a generated texture (see the art catalogue).</summary>
    public string Sprite = "white";
    public Rgba Color = Rgba.White;

    /// <summary>Size of the sprite's rectangle in pixels.</summary>
    public float PixelWidth = 100f;
    public float PixelHeight = 100f;

    /// <summary>Share of its width the picture is drawn at (1 face on): a spin about the vertical axis shows as the
    /// picture narrowing and widening, set by the component that spins it.</summary>
    public float WidthShare = 1f;

    /// <summary>Width and height in world units including the object's scale.</summary>
    public Microsoft.Xna.Framework.Vector2 WorldSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new(PixelWidth / PixelsPerUnit * MathF.Abs(s.X), PixelHeight / PixelsPerUnit * MathF.Abs(s.Y));
        }
    }
}
