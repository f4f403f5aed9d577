using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>
/// The widgets showing one control of the UI model: one small class per kind of control, which makes its widgets
/// and brings them up to the control each frame, keeping what it last wrote in typed fields.
/// </summary>
internal abstract class UiView
{
    /// <summary>The widget placed in the host's tree.</summary>
    public abstract Widget Widget { get; }

    /// <summary>Brings the widgets up to the control, shown in the window rectangle <paramref name="rect"/>.</summary>
    public abstract void Sync(WidgetWriter writer, UiSkin skin, Rectangle rect);

    /// <summary>The view for a control of the model, by its kind.</summary>
    public static UiView For(UiElement element, UiSkin skin) => element switch
    {
        UiButton b => new ButtonView(b),
        UiToggle t => new ToggleView(t),
        UiSlider s => new SliderView(s, skin),
        UiInputField f => new InputView(f, skin),
        UiText t => new TextView(t, skin),
        UiImage i => new ImageView(i),
        _ => new ImageView(null),
    };
}
