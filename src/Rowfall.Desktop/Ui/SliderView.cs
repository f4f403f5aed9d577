/*
 * Builds three stretched images once inside a panel the mouse passes through, then works out their
 * pixel sizes and offsets from the model on each Sync. The panel takes the window rectangle, and
 * the images are offset from its left edge. Writes go through the WidgetWriter, so an unmoved
 * slider causes no new layout.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Rowfall.Platform;
using MyraImage = Myra.Graphics2D.UI.Image;

namespace Rowfall.Desktop;

/// <summary>A slider: track, fill up to the value and knob, drawn from our sprites (dragging goes through the
/// model's hit test).</summary>
internal sealed class SliderView : UiView
{
    private readonly UiSlider _model;
    private readonly PassThroughPanel _holder;
    private readonly MyraImage _track;
    private readonly MyraImage _fill;
    private readonly MyraImage _knob;

    public SliderView(UiSlider model, UiSkin skin)
    {
        _model = model;
        _holder = new PassThroughPanel();
        _track = new MyraImage { Renderable = skin.Pictures.Tinted("slider_track", new Color(90, 98, 130)), ResizeMode = ImageResizeMode.Stretch, VerticalAlignment = VerticalAlignment.Center };
        _fill = new MyraImage { Renderable = skin.Pictures.Tinted("slider_track", new Color(90, 200, 255)), ResizeMode = ImageResizeMode.Stretch, VerticalAlignment = VerticalAlignment.Center };
        _knob = new MyraImage { Renderable = skin.Pictures.Plain("slider_knob"), ResizeMode = ImageResizeMode.Stretch, VerticalAlignment = VerticalAlignment.Center };
        // Children render in the order added, so the knob must come last to cover the fill's end.
        _holder.Widgets.Add(_track);
        _holder.Widgets.Add(_fill);
        _holder.Widgets.Add(_knob);
    }

    public override Widget Widget => _holder;

    public MyraImage Fill => _fill;

    public MyraImage Knob => _knob;

    public override void Sync(WidgetWriter writer, UiSkin skin, Rectangle r)
    {
        var s = _model;
        writer.Place(_holder, r);
        int knob = Math.Max(8, (int)(r.Height * UiSlider.KnobShare));
        int track = Math.Max(4, r.Height / 4);
        // The knob's travel: its left edge runs from 0 to this, kept at least 1 in a narrow
        // rectangle.
        int usable = Math.Max(1, r.Width - knob);
        // An empty or reversed range counts as 0 instead of dividing by zero.
        float t = s.Max > s.Min ? (s.Value - s.Min) / (s.Max - s.Min) : 0f;
        writer.SetLeft(_track, knob / 2);
        writer.SetSize(_track, r.Width - knob, track);
        // Starting half a knob in puts the fill's end under the knob's centre: width 200, knob 20
        // and t 0.5 give a fill from 10 to 100 and a knob from 90 to 110.
        writer.SetLeft(_fill, knob / 2);
        writer.SetSize(_fill, Math.Max(1, (int)(usable * t)), track);
        writer.SetLeft(_knob, (int)(usable * t));
        writer.SetSize(_knob, knob, knob);
        writer.SetOpacity(_holder, s.Interactable ? 1f : 0.5f);
    }
}
