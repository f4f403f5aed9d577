using System.Text;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>The F3 overlay: frame, physics, allocation and ball figures from the window's <see cref="FrameStats"/>,
/// refreshed a few times a second: beside the field when the window has room, else over its top-left corner on a
/// see-through plate.</summary>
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

    /// <summary>Opacity of the plate when the figures lie over the field: the bricks under them show through.</summary>
    public const byte OverFieldPlateAlpha = 70;

    public void Draw(SpriteBatch batch, FontSystem fonts, Texture2D white, Rectangle field, int frame)
    {
        if (!Shown)
            return;
        Refresh(frame);
        var font = fonts.GetFont(15);
        var size = font.MeasureString(_text);
        var (at, over) = Place(field, size);
        batch.Begin();
        batch.Draw(white, new Rectangle((int)at.X - 4, (int)at.Y - 3, (int)size.X + 8, (int)size.Y + 6),
            new Color(0, 0, 0, over ? (int)OverFieldPlateAlpha : 170));
        // A dark rim keeps the figures readable over the bricks that show through the plate.
        foreach (var d in s_rim)
            font.DrawText(batch, _text, at + d, Color.Black);
        font.DrawText(batch, _text, at, Color.Yellow);
        batch.End();
    }

    private static readonly Vector2[] s_rim = [new(1f, 1f), new(-1f, 1f), new(1f, -1f), new(-1f, -1f)];

    /// <summary>Where the figures go: in the window's side bar left of the field when it has room for them (they
    /// cover nothing of the game), else at the field's top-left under the score, on a see-through plate.</summary>
    public static (Vector2 At, bool OverField) Place(Rectangle field, Vector2 size)
    {
        if (field.X >= size.X + 16)
            return (new Vector2(field.X - size.X - 8, field.Y + 8), false);
        return (new Vector2(field.X + 8, field.Y + field.Height * 0.085f), true);
    }
}
