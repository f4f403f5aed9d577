using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Rowfall.Desktop;

/// <summary>
/// The keyboard and gamepad focus, drawn over the UI: a light band around the focused control with a dark edge
/// outside and inside, so it shows on light and dark faces alike. Drawn only while the model shows the focus
/// (<see cref="Rowfall.Platform.UiFocus.Visible"/>).
/// </summary>
public static class FocusRing
{
    public static readonly Color Light = new(255, 236, 110);
    public static readonly Color Dark = new(10, 12, 30);

    /// <summary>How far the ring stands off the control's edge, and its band's width, at the canvas's own size.</summary>
    public const float Gap = 4f;
    public const float Band = 4f;

    /// <summary>The ring's outer rectangle around a control's window rectangle at a UI scale.</summary>
    public static Rectangle Around(Rectangle control, float scale)
    {
        int grow = (int)MathF.Ceiling((Gap + Band + 1f) * scale);
        var r = control;
        r.Inflate(grow, grow);
        return r;
    }

    public static void Draw(SpriteBatch batch, Texture2D white, Rectangle outer, float scale)
    {
        int band = Math.Max(2, (int)MathF.Round(Band * scale));
        Frame(batch, white, outer, 1, Dark);
        var light = outer;
        light.Inflate(-1, -1);
        Frame(batch, white, light, band, Light);
        light.Inflate(-band, -band);
        Frame(batch, white, light, 1, Dark);
    }

    private static void Frame(SpriteBatch batch, Texture2D white, Rectangle r, int t, Color c)
    {
        batch.Draw(white, new Rectangle(r.X, r.Y, r.Width, t), c);
        batch.Draw(white, new Rectangle(r.X, r.Bottom - t, r.Width, t), c);
        batch.Draw(white, new Rectangle(r.X, r.Y + t, t, r.Height - 2 * t), c);
        batch.Draw(white, new Rectangle(r.Right - t, r.Y + t, t, r.Height - 2 * t), c);
    }
}
