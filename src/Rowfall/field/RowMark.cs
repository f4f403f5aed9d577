using Rowfall.Platform;

namespace Rowfall.Field;

/// <summary>
/// A brick's row mark: a shape in its corner that names its row colour without the colour (<c>rowPatterns</c> in
/// <c>settings.json</c>, the settings' "Row patterns"). The row generator shows it as each brick is laid.
/// </summary>
public sealed class RowMark : Component
{
    /// <summary>Operator setting: rows carry their marks.</summary>
    public const string Setting = "rowPatterns";

    public SpriteRenderer? mark;

    /// <summary>Shows the mark of the row colour <paramref name="color"/> when <paramref name="on"/>.</summary>
    public void Show(Rgba color, bool on)
    {
        if (mark == null)
            return;
        mark.Visible = on;
        if (!on)
            return;
        mark.Sprite = RowMarks.Names[Family(color)];
        // The brick is scaled to the screen unevenly; the mark keeps its shape, at the brick's smaller scale.
        if (GameObject.Parent is { } brick)
        {
            var s = brick.Transform.LocalScale;
            float k = MathF.Min(s.X, s.Y);
            if (s.X > 0f && s.Y > 0f)
                Transform.LocalScale = new Microsoft.Xna.Framework.Vector2(k / s.X, k / s.Y);
        }
    }

    /// <summary>The row colour's family, 0 to 5: which channel is full (red, green, blue) and which other one is
    /// mixed in (the row generator's six hues).</summary>
    public static int Family(Rgba color)
    {
        if (color.R >= 1f)
            return color.G > 0f ? 0 : 1;
        if (color.G >= 1f)
            return color.R > 0f ? 2 : 3;
        return color.R > 0f ? 4 : 5;
    }
}
