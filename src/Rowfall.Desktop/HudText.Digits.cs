using FontStashSharp;
using FontStashSharp.RichText;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;

namespace Rowfall.Desktop;

// A number shown by its digits: no string per value, each digit drawn from a string made once, and every digit of a
// font made the first time the font draws one (the font library makes a glyph the first time it draws it).
internal sealed partial class HudText
{
    private const string DigitSet = "0123456789-";
    private static readonly string[] s_digits = MakeDigits();
    private static readonly System.Buffers.SearchValues<char> s_digitSet = System.Buffers.SearchValues.Create(DigitSet);

    private static readonly Vector2 Nowhere = new(-1e5f, -1e5f);

    private readonly char[] _digits = new char[24];
    private int _digitCount = -1;
    private string? _digitText;
    private SpriteFontBase? _warmedFont;

    private static string[] MakeDigits()
    {
        var digits = new string[DigitSet.Length];
        for (int i = 0; i < digits.Length; i++)
            digits[i] = DigitSet[i].ToString();
        return digits;
    }

    /// <summary>True when the widget shows exactly <paramref name="chars"/>.</summary>
    public bool Shows(ReadOnlySpan<char> chars) =>
        _digitCount >= 0 ? chars.SequenceEqual(_digits.AsSpan(0, _digitCount)) : chars.SequenceEqual((_text ?? "").AsSpan());

    /// <summary>Shows a number's characters (digits and a minus sign) without making a string of them.</summary>
    public void SetDigits(ReadOnlySpan<char> chars)
    {
        if (chars.Length > _digits.Length || chars.ContainsAnyExcept(s_digitSet))
        {
            Text = chars.ToString();
            return;
        }
        chars.CopyTo(_digits);
        _digitCount = chars.Length;
        _digitText = null;
        _text = null;
    }

    private static string DigitString(char c) => s_digits[c == '-' ? 10 : c - '0'];

    private static float DigitsWidth(SpriteFontBase font, ReadOnlySpan<char> digits)
    {
        float width = 0f;
        foreach (char c in digits)
            width += font.MeasureString(DigitString(c)).X;
        return width;
    }

    /// <summary>One line, sized as a text is (grown as far as it fits, or shrunk to fit), placed by the alignment.</summary>
    private void RenderDigits(RenderContext context, SpriteFontBase font)
    {
        var bounds = ActualBounds;
        var digits = _digits.AsSpan(0, _digitCount);
        if (Grow > 1f && !ShrinkToFit && Fonts != null && font is DynamicSpriteFont grown)
        {
            for (float grow = Grow; grow > 1f; grow -= 0.1f)
            {
                var larger = Fonts.GetFont(MathF.Round(grown.FontSize * grow));
                if (larger.LineHeight <= bounds.Height && DigitsWidth(larger, digits) <= bounds.Width)
                {
                    font = larger;
                    break;
                }
            }
        }
        float width = DigitsWidth(font, digits);
        if (ShrinkToFit && width > bounds.Width && bounds.Width > 0 && Fonts != null && font is DynamicSpriteFont shrunk)
        {
            font = Fonts.GetFont(MathF.Max(8f, MathF.Floor(shrunk.FontSize * bounds.Width / width)));
            width = DigitsWidth(font, digits);
        }
        if (!ReferenceEquals(font, _warmedFont))
        {
            _warmedFont = font;
            context.DrawString(font, DigitSet, Nowhere, Color.Transparent, Vector2.One, 0f);
        }
        float x = Align switch
        {
            TextHorizontalAlignment.Left => bounds.X,
            TextHorizontalAlignment.Right => bounds.X + bounds.Width - width,
            _ => bounds.X + (bounds.Width - width) * 0.5f,
        };
        float y = MathF.Round(bounds.Y + (bounds.Height - font.LineHeight) * 0.5f);
        var bold = new Vector2(MathF.Max(1f, MathF.Round(font.LineHeight * 0.04f)), 0f);
        foreach (char c in digits)
        {
            var digit = DigitString(c);
            var at = new Vector2(MathF.Round(x), y);
            if (Bold)
                context.DrawString(font, digit, at + bold, Color, Vector2.One, 0f);
            context.DrawString(font, digit, at, Color, Vector2.One, 0f);
            x += font.MeasureString(digit).X;
        }
    }
}
