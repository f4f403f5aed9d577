/*
 * Keeps a Myra button widget in step with a button model. The constructor builds the widgets once,
 * an icon and a label in one panel; Sync then copies the model's state and the given rectangle
 * into them through the WidgetWriter. Sync remembers the last icon and face it set, so an
 * unchanged button gets no new picture or brush and does not mark the writer dirty for them.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Rowfall.Platform;
using MyraImage = Myra.Graphics2D.UI.Image;

namespace Rowfall.Desktop;

/// <summary>A button: its sprite in the button's colour (lighter under the pointer, darker held, greyed when it
/// can't be pressed), an optional icon left of the label or alone in the middle, and the label.</summary>
internal sealed class ButtonView : UiView
{
    private readonly UiButton _model;
    private readonly PassThroughButton _button;
    private readonly MyraImage _icon;
    private readonly Label _label;
    /// <summary>
    /// Kept while the model has no icon, so the same icon coming back needs no new region lookup.
    /// </summary>
    private string? _iconShown;
    /// <summary>
    /// False until the first paint: the default colour, shift and look could equal real ones and
    /// leave the face without a brush.
    /// </summary>
    private bool _painted;
    private Rgba _paintedColor;
    private int _paintedShift;
    private int _paintedLook;
    /// <summary>
    /// A mutable struct holding the cached font; were it readonly, Font would fill a copy and
    /// measure again at each call.
    /// </summary>
    private LabelFit _fit;

    public ButtonView(UiButton model)
    {
        _model = model;
        var content = new PassThroughPanel();
        _icon = new MyraImage { ResizeMode = ImageResizeMode.Stretch, VerticalAlignment = VerticalAlignment.Center, Visible = false };
        _label = new Label { HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Wrap = true, TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center };
        content.Widgets.Add(_icon);
        content.Widgets.Add(_label);
        _button = new PassThroughButton { Content = content };
    }

    public override Widget Widget => _button;

    public Label Label => _label;

    public MyraImage Icon => _icon;

    public override void Sync(WidgetWriter writer, UiSkin skin, Rectangle r)
    {
        var b = _model;
        writer.Place(_button, r);
        writer.SetVisible(_icon, b.Icon != null);
        if (b.Icon != null)
        {
            int size = (int)(r.Height * 0.62f);
            writer.SetSize(_icon, size, size);
            bool alone = string.IsNullOrEmpty(b.Label);
            var align = alone ? HorizontalAlignment.Center : HorizontalAlignment.Left;
            if (_icon.HorizontalAlignment != align)
            {
                _icon.HorizontalAlignment = align;
                writer.Dirty = true;
            }
            writer.SetLeft(_icon, alone ? 0 : (int)(r.Height * 0.18f));
            if (_iconShown != b.Icon)
            {
                _iconShown = b.Icon;
                _icon.Renderable = skin.Region(b.Icon);
                writer.Dirty = true;
            }
            // The label stays centred and is pushed right by half the icon: at height 50 the icon
            // is 31 and the push 15.
            writer.SetLeft(_label, alone ? 0 : size / 2);
        }
        writer.SetText(_label, b.Label);
        // Room for the label: the face less a margin, and less the icon when there is one.
        int room = r.Width - (int)(r.Height * 0.3f) - (b.Icon != null && !string.IsNullOrEmpty(b.Label) ? (int)(r.Height * 0.8f) : 0);
        writer.SetLook(_label, _fit.Font(skin, b.Label, b.FontSize, room, r.Height, b.Growth), UiSkin.ToColor(skin.TextColor(b.LabelColor)));
        var face = skin.FaceColor(b.Sprite, b.Color);
        // Squeezes each channel from 0..1 into 0.2..0.65 and keeps the alpha.
        var baseColor = b.Interactable ? face : new Rgba(face.R * 0.45f + 0.2f, face.G * 0.45f + 0.2f, face.B * 0.45f + 0.2f, face.A);
        int shift = UiSkin.SliceShift(r);
        // A button that can't be pressed stays at look 0, so it is neither lightened nor darkened.
        int look = b.Interactable ? writer.Look(b) : 0;
        if (!_painted || _paintedColor != baseColor || _paintedShift != shift || _paintedLook != look)
        {
            _painted = true;
            (_paintedColor, _paintedShift, _paintedLook) = (baseColor, shift, look);
            var shade = look switch { 1 => UiSkin.Lighter(baseColor), 2 => UiSkin.Darker(baseColor), _ => baseColor };
            _button.Background = skin.Brush(b.Sprite, shade, shift);
            writer.Dirty = true;
        }
    }
}
