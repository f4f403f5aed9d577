using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>A picture or a plain panel: its sprite in its colour, nine-sliced to its size. A new colour tints the
/// view's own brush: a new picture for the widget would make Myra lay the tree out again (and allocate).</summary>
internal sealed class ImageView(UiImage? model) : UiView
{
    private readonly PassThroughImage _image = new() { ResizeMode = ImageResizeMode.Stretch };
    private bool _painted;
    private string _paintedSprite = "";
    private Rgba _paintedColor;
    private int _paintedShift;
    private TintedImage? _brush;
    private bool _edged;
    private int _edgeShift;

    public override Widget Widget => _image;

    public override void Sync(WidgetWriter writer, UiSkin skin, Rectangle r)
    {
        writer.Place(_image, r);
        if (model == null)
            return;
        int shift = UiSkin.SliceShift(r);
        var color = skin.FaceColor(model);
        if (!_painted || !string.Equals(_paintedSprite, model.Sprite, StringComparison.Ordinal) || _paintedColor != color || _paintedShift != shift)
        {
            bool tintOnly = _brush != null && string.Equals(_paintedSprite, model.Sprite, StringComparison.Ordinal) && _paintedShift == shift;
            _painted = true;
            (_paintedSprite, _paintedColor, _paintedShift) = (model.Sprite, color, shift);
            if (tintOnly)
                _brush!.Tint = UiSkin.ToColor(color);
            else
                _image.Renderable = _brush = skin.OwnBrush(model.Sprite, color, shift);
            writer.Dirty = true;
        }
        // In high contrast a card on a dim carries an outline, drawn as the widget's background around its face.
        bool edged = skin.HighContrast && HighContrast.HasEdge(model);
        if (edged != _edged || edged && _edgeShift != shift)
        {
            (_edged, _edgeShift) = (edged, shift);
            _image.Background = edged ? skin.Brush(HighContrast.EdgeSprite, HighContrast.EdgeColor, shift) : null;
            writer.Dirty = true;
        }
    }
}
