using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Rowfall.Platform;
using MyraImage = Myra.Graphics2D.UI.Image;

namespace Rowfall.Desktop;

/// <summary>A toggle: its label on the left, the on or off knob on the right, a faint wash under the pointer.</summary>
internal sealed class ToggleView : UiView
{
    // Premultiplied colours: a faint white wash on hover and press.
    private static readonly SolidBrush HoverWash = new(new Color(14, 14, 14, 14));
    private static readonly SolidBrush PressWash = new(new Color(28, 28, 28, 28));

    private readonly UiToggle _model;
    private readonly PassThroughButton _button;
    private readonly Label _label;
    private LabelFit _fit;
    private readonly MyraImage _knob;

    public ToggleView(UiToggle model)
    {
        _model = model;
        _button = new PassThroughButton();
        var row = new PassThroughPanel();
        _label = new Label { HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Center };
        _knob = new MyraImage { HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center, ResizeMode = ImageResizeMode.Stretch };
        row.Widgets.Add(_label);
        row.Widgets.Add(_knob);
        _button.Content = row;
    }

    public override Widget Widget => _button;

    public Label Label => _label;

    public MyraImage Knob => _knob;

    /// <summary>The lines the label is broken onto.</summary>
    public int LabelLines => _fit.Lines;

    /// <summary>The pixels the label may take beside the knob.</summary>
    public int LabelRoom { get; private set; }

    public override void Sync(WidgetWriter writer, UiSkin skin, Rectangle r)
    {
        var t = _model;
        writer.Place(_button, r);
        writer.SetText(_label, t.Label);
        int knobHeight = (int)(r.Height * 0.7f);
        // The label shares the row with the knob (twice as wide as high) and a small gap.
        LabelRoom = r.Width - knobHeight * 2 - (int)(r.Height * 0.4f);
        // A label too long for its room beside the knob breaks onto a second line.
        writer.SetLook(_label, _fit.Wrapped(skin, t.Label, t.FontSize, LabelRoom, r.Height, t.Growth), Color.White);
        bool wrap = _fit.Lines > 1;
        if (_label.Wrap != wrap)
        {
            _label.Wrap = wrap;
            writer.Dirty = true;
        }
        if (wrap)
            writer.SetSize(_label, LabelRoom, r.Height);
        var knobLook = skin.Region(t.IsOn ? "toggle_on" : "toggle_off");
        if (!ReferenceEquals(_knob.Renderable, knobLook))
        {
            _knob.Renderable = knobLook;
            writer.Dirty = true;
        }
        writer.SetSize(_knob, knobHeight * 2, knobHeight);
        int look = t.Interactable ? writer.Look(t) : 0;
        var wash = look switch { 1 => HoverWash, 2 => PressWash, _ => null };
        if (!ReferenceEquals(_button.Background, wash))
        {
            _button.Background = wash;
            writer.Dirty = true;
        }
        writer.SetOpacity(_button, t.Interactable ? 1f : 0.5f);
    }
}
