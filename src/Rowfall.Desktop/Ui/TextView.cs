using FontStashSharp.RichText;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>A text, drawn by the host's own <see cref="HudText"/>: a changed text or colour needs no layout of the
/// tree.</summary>
internal sealed class TextView : UiView
{
    private readonly UiText _model;
    private readonly HudText _text;

    public TextView(UiText model, UiSkin skin)
    {
        _model = model;
        _text = new HudText { ShrinkToFit = model.ShrinkToFit, Fonts = skin.Fonts };
    }

    public override Widget Widget => _text;

    public HudText Text => _text;

    public override void Sync(WidgetWriter writer, UiSkin skin, Rectangle r)
    {
        var t = _model;
        var text = _text;
        writer.Place(text, r);
        var font = skin.Font(t.FontSize);
        var color = UiSkin.ToColor(skin.TextColor(t.Color));
        var align = t.Align switch
        {
            TextAlign.Left => TextHorizontalAlignment.Left,
            TextAlign.Right => TextHorizontalAlignment.Right,
            _ => TextHorizontalAlignment.Center,
        };
        // Compared without reading the model's text: a number there is made into a string only when read.
        var chars = t.Chars;
        bool same = text.Shows(chars);
        float grow = MathF.Min(skin.TextGrow, t.LetterGrowth);
        if (!same || !ReferenceEquals(text.Font, font) || text.Color != color || text.Align != align || text.Bold != t.Bold
            || text.Grow != grow)
        {
            text.Grow = grow;
            if (!same && t.ShowsNumber)
                text.SetDigits(chars);
            else if (!same)
                text.Text = t.Text;
            text.Font = font;
            text.Color = color;
            text.Align = align;
            text.Bold = t.Bold;
            writer.Dirty = true;
        }
    }
}
