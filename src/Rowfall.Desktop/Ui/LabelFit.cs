using FontStashSharp;

namespace Rowfall.Desktop;

/// <summary>A control label's font at the text size setting, worked out again only when the label, its room, its
/// base size or the setting changed (a steady frame measures nothing).</summary>
internal struct LabelFit
{
    private string? _label;
    private float _size;
    private int _width;
    private int _height;
    private float _grow;
    private float _fontScale;
    private DynamicSpriteFont? _font;

    public DynamicSpriteFont Font(UiSkin skin, string label, float size, int width, int height, float growth)
    {
        float grow = MathF.Min(skin.TextGrow, growth);
        if (_font == null || !ReferenceEquals(_label, label) || _size != size || _width != width || _height != height
            || _grow != grow || _fontScale != skin.FontScale)
        {
            (_label, _size, _width, _height, _grow, _fontScale) = (label, size, width, height, grow, skin.FontScale);
            _font = skin.FitFont(label, size, width, height, grow);
        }
        return _font;
    }
}
