using System.Text;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Rowfall.Field;

namespace Rowfall.Desktop;

/// <summary>
/// The field's texts come in few font sizes: a brick's label in one (a longer label is drawn scaled down), a coin
/// pop-up in two (a plain and a big brick's; its pop and a narrow brick scale it). The font library makes a glyph
/// (and the kerning of a pair) the first time it draws it; all that a field can show is drawn once, invisibly, when
/// the field's scale is new (from the second frame drawn, so the start's first picture waits for none), so no later
/// frame makes any.
/// </summary>
internal sealed class FieldGlyphs
{
    /// <summary>Pop-up line height in world units at scale 1, and the big brick's scale.</summary>
    public const float PopupSize = 0.42f;
    public const float BigPopupScale = 1.35f;

    /// <summary>Every digit after every digit and after '+', then the letters of the brick's labels.</summary>
    internal static readonly string Sample = BuildSample();

    private static readonly Vector2 Nowhere = new(-1e5f, -1e5f);

    private readonly FontSystem _fonts;
    private float _warmedScale = -1f;

    public FieldGlyphs(FontSystem fonts) => _fonts = fonts;

    /// <summary>Pixels of a brick label's font at <paramref name="scale"/> pixels per world unit.</summary>
    public static int LabelPixels(float scale) => Math.Clamp((int)MathF.Round(BrickLabel.Size * scale), 6, 200);

    /// <summary>Pixels of a pop-up's font (before its pop and fit) for its <paramref name="popupScale"/>.</summary>
    public static int PopupPixels(float popupScale, float scale) =>
        Math.Clamp((int)MathF.Round(PopupSize * popupScale * scale), 8, 120);

    /// <summary>Draws the sample in every font the field uses at <paramref name="scale"/>, unless done for it
    /// already; inside the batch's Begin and End.</summary>
    public void Warm(SpriteBatch batch, float scale)
    {
        if (scale == _warmedScale)
            return;
        _warmedScale = scale;
        Draw(batch, LabelPixels(scale));
        Draw(batch, PopupPixels(1f, scale));
        Draw(batch, PopupPixels(BigPopupScale, scale));
    }

    private void Draw(SpriteBatch batch, int px) => _fonts.GetFont(px).DrawText(batch, Sample, Nowhere, Color.Transparent);

    private static string BuildSample()
    {
        const string symbols = "+0123456789";
        var sb = new StringBuilder();
        foreach (char a in symbols)
            foreach (char b in symbols)
                sb.Append(a).Append(b);
        sb.Append(' ').Append(BrickManager.BonusLabel);
        return sb.ToString();
    }
}
