using System.Text;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>The F3 overlay: frame, physics, allocation and ball figures from the window's <see cref="FrameStats"/>,
/// refreshed a few times a second, under the top bar on a dark plate.</summary>
public sealed class StatsOverlay(FrameStats stats)
{
    private readonly StringBuilder _text = new(256);

    public bool Shown;

    public void Toggle() => Shown = !Shown;

    /// <summary>The overlay's text as last formatted.</summary>
    public StringBuilder Text => _text;

    /// <summary>Formats the figures again every 15th frame (and the first time).</summary>
    public void Refresh(int frame)
    {
        if (frame % 15 == 0 || _text.Length == 0)
            stats.FormatOverlay(_text);
    }

    public void Draw(SpriteBatch batch, FontSystem fonts, Texture2D white, Rectangle field, int frame)
    {
        if (!Shown)
            return;
        Refresh(frame);
        var font = fonts.GetFont(15);
        // Under the top bar, on a dark plate, so neither hides the other.
        var at = new Vector2(field.X + 8, field.Y + field.Height * 0.085f);
        var size = font.MeasureString(_text);
        batch.Begin();
        batch.Draw(white, new Rectangle((int)at.X - 4, (int)at.Y - 3, (int)size.X + 8, (int)size.Y + 6), new Color(0, 0, 0, 170));
        font.DrawText(batch, _text, at + Vector2.One, Color.Black);
        font.DrawText(batch, _text, at, Color.Yellow);
        batch.End();
    }
}
