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
    private bool _wrapped;

    /// <summary>The lines the last wrapped label takes.</summary>
    public int Lines { get; private set; }

    /// <summary>As <see cref="Font"/>, but a label too long for one line may break at words onto more
    /// (<see cref="UiSkin.FitWrapped"/>).</summary>
    public DynamicSpriteFont Wrapped(UiSkin skin, string label, float size, int width, int height, float growth)
    {
        float grow = MathF.Min(skin.TextGrow, growth);
        if (_font == null || !_wrapped || !ReferenceEquals(_label, label) || _size != size || _width != width || _height != height
            || _grow != grow || _fontScale != skin.FontScale)
        {
            (_label, _size, _width, _height, _grow, _fontScale, _wrapped) = (label, size, width, height, grow, skin.FontScale, true);
            _font = skin.FitWrapped(label, size, width, height, grow, out int lines);
            Lines = lines;
        }
        return _font;
    }

    public DynamicSpriteFont Font(UiSkin skin, string label, float size, int width, int height, float growth)
    {
        float grow = MathF.Min(skin.TextGrow, growth);
        if (_font == null || _wrapped || !ReferenceEquals(_label, label) || _size != size || _width != width || _height != height
            || _grow != grow || _fontScale != skin.FontScale)
        {
            (_label, _size, _width, _height, _grow, _fontScale, _wrapped) = (label, size, width, height, grow, skin.FontScale, false);
            _font = skin.FitFont(label, size, width, height, grow);
        }
        return _font;
    }
}
