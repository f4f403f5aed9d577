using FontStashSharp;
using FontStashSharp.RichText;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Rowfall.Desktop;

/// <summary>
/// A text drawn by the UI host itself, centred vertically in its rectangle, wrapped at words, aligned per line.
/// Unlike Myra's label, a new text does not make Myra lay the whole tree out again (which allocates), so scores and
/// counters that change during play cost nothing but their drawing. Lines are worked out again only when the text,
/// font or width changed; a text that fits on one line is drawn as it is. A number (<see cref="SetDigits"/>) is kept
/// as its digits and drawn digit by digit, so a changing score makes no string (HudText.Digits.cs).
/// </summary>
internal sealed partial class HudText : Widget
{
    private readonly List<string> _lines = new();
    private readonly List<float> _widths = new();
    private string? _laidText;
    private SpriteFontBase? _laidFont;
    private int _laidWidth = -1;
    private int _laidHeight = -1;
    private float _laidGrow = 1f;

    /// <summary>Drawn up to this much larger than <see cref="Font"/> (the text size setting), as far as the lines
    /// fit the rectangle at the larger size; never smaller than <see cref="Font"/>.</summary>
    public float Grow = 1f;

    private string? _text;

    /// <summary>The text shown (a number shown by its digits is made into a string only when this is read).</summary>
    public string? Text
    {
        get => _digitCount >= 0 ? _digitText ??= new string(_digits, 0, _digitCount) : _text;
        set
        {
            _text = value;
            _digitCount = -1;
        }
    }
    public SpriteFontBase? Font;
    public Color Color = Color.White;
    public TextHorizontalAlignment Align = TextHorizontalAlignment.Center;

    /// <summary>One line that takes a smaller size of <see cref="Fonts"/> when it is wider than the rectangle.</summary>
    public bool ShrinkToFit;

    /// <summary>Where a shrunk text's smaller font comes from.</summary>
    public FontSystem? Fonts;

    private SpriteFontBase? _drawFont;

    /// <summary>Drawn twice, the second time shifted right by a sliver of the font size (the UI has one weight).</summary>
    public bool Bold;

    public override Widget? HitTest(Point p) => null;

    public override bool InputFallsThrough(Point p) => true;

    protected override void ProcessInput(InputContext inputContext) { }

    public override void InternalRender(RenderContext context)
    {
        var font = Font;
        if (font != null && _digitCount > 0)
        {
            RenderDigits(context, font);
            return;
        }
        var text = Text;
        if (font == null || string.IsNullOrEmpty(text))
            return;
        var bounds = ActualBounds;
        if (!ReferenceEquals(text, _laidText) || !ReferenceEquals(font, _laidFont) || bounds.Width != _laidWidth
            || bounds.Height != _laidHeight || Grow != _laidGrow)
            LayGrown(text, font, bounds.Width, bounds.Height);
        font = _drawFont ?? font;
        float lineHeight = font.LineHeight;
        float y = bounds.Y + (bounds.Height - lineHeight * _lines.Count) * 0.5f;
        for (int i = 0; i < _lines.Count; i++, y += lineHeight)
        {
            float x = Align switch
            {
                TextHorizontalAlignment.Left => bounds.X,
                TextHorizontalAlignment.Right => bounds.X + bounds.Width - _widths[i],
                _ => bounds.X + (bounds.Width - _widths[i]) * 0.5f,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (Bold)
                context.DrawString(font, _lines[i], at + new Vector2(MathF.Max(1f, MathF.Round(font.LineHeight * 0.04f)), 0f), Color, Vector2.One, 0f);
            context.DrawString(font, _lines[i], at, Color, Vector2.One, 0f);
        }
    }

    /// <summary>The font the text is drawn in and its lines, for the rectangle <paramref name="width"/> ×
    /// <paramref name="height"/> (tests read what a screen would draw).</summary>
    internal (SpriteFontBase Font, IReadOnlyList<float> Widths) Laid(int width, int height)
    {
        if (Font != null && !string.IsNullOrEmpty(Text))
            LayGrown(Text, Font, width, height);
        return (_drawFont ?? Font!, _widths);
    }

    /// <summary>Lays the text at the largest size from <see cref="Grow"/> down whose lines fit the rectangle.</summary>
    private void LayGrown(string text, SpriteFontBase font, int width, int height)
    {
        if (Grow > 1f && !ShrinkToFit && Fonts != null && font is DynamicSpriteFont dynamic)
        {
            for (float grow = Grow; grow > 1f; grow -= 0.1f)
            {
                var larger = Fonts.GetFont(MathF.Round(dynamic.FontSize * grow));
                Lay(text, larger, width);
                if (_lines.Count * larger.LineHeight <= height && Widest() <= width)
                {
                    _drawFont = larger;
                    Laid(text, font, width, height);
                    return;
                }
            }
        }
        // One line drawn smaller when too wide starts from the grown size.
        var start = ShrinkToFit && Grow > 1f && Fonts != null && font is DynamicSpriteFont one
            ? Fonts.GetFont(MathF.Round(one.FontSize * Grow)) : font;
        Lay(text, start, width);
        if (!ReferenceEquals(start, font))
            _drawFont ??= start;
        Laid(text, font, width, height);
    }

    private void Laid(string text, SpriteFontBase font, int width, int height)
    {
        _laidText = text;
        _laidFont = font;
        _laidWidth = width;
        _laidHeight = height;
        _laidGrow = Grow;
    }

    private float Widest()
    {
        float widest = 0f;
        foreach (float w in _widths)
            widest = MathF.Max(widest, w);
        return widest;
    }

    private void Lay(string text, SpriteFontBase font, int width)
    {
        _laidText = text;
        _laidFont = font;
        _laidWidth = width;
        _lines.Clear();
        _widths.Clear();
        _drawFont = null;
        if (ShrinkToFit)
        {
            float natural = font.MeasureString(text).X;
            if (natural > width && width > 0 && Fonts != null && font is DynamicSpriteFont dynamic)
            {
                _drawFont = Fonts.GetFont(MathF.Max(8f, MathF.Floor(dynamic.FontSize * width / natural)));
                natural = _drawFont.MeasureString(text).X;
            }
            _lines.Add(text);
            _widths.Add(natural);
            return;
        }
        if (text.IndexOf('\n') < 0)
        {
            float whole = font.MeasureString(text).X;
            if (whole <= width || text.IndexOf(' ') < 0)
            {
                _lines.Add(text);
                _widths.Add(whole);
                return;
            }
        }
        foreach (var paragraph in text.Split('\n'))
            Wrap(paragraph, font, width);
    }

    private void Wrap(string paragraph, SpriteFontBase font, int width)
    {
        var words = paragraph.Split(' ');
        string line = "";
        foreach (var word in words)
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && font.MeasureString(candidate).X > width)
            {
                Add(line, font);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        Add(line, font);
    }

    private void Add(string line, SpriteFontBase font)
    {
        _lines.Add(line);
        _widths.Add(font.MeasureString(line).X);
    }
}
