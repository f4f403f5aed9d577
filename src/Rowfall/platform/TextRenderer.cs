namespace Rowfall.Platform;

/// <summary>Text drawn in the world, centred on the object. Size is the line height in world units.</summary>
public class TextRenderer : Renderer
{
    public string Text = "";
    public Rgba Color = Rgba.White;
    public float Size = 0.3f;
    public bool Bold;
    /// <summary>A thin outline around the glyphs (clear for none).</summary>
    public Rgba Outline = Rgba.Clear;
}
