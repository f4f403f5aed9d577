using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>A line through world points, coloured from start to end. The point list is reused frame to frame.</summary>
public class LineRenderer : Renderer
{
    // Room for a preview or a laser line from the start.
    public List<Vector2> Points = new(8);
    public Rgba StartColor = Rgba.White;
    public Rgba EndColor = Rgba.White;

    /// <summary>Width in world units.</summary>
    public float Width = 0.05f;

    /// <summary>Dash length in world units; 0 draws a solid line.</summary>
    public float Dash;

    /// <summary>Adds a soft wide halo under the line.</summary>
    public bool Glow;

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        Points = new List<Vector2>(((LineRenderer)original).Points);
    }

    protected internal override void OnReused(Component original)
    {
        base.OnReused(original);
        Points.Clear();
        Points.AddRange(((LineRenderer)original).Points);
    }
}
