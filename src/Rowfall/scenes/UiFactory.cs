/*
 * Builds scene controls in code from one shared palette. The control builders go through Add,
 * which creates an engine object under a parent and attaches one component set up by a callback;
 * they return the component, so callers set handlers on it or reach the object through GameObject.
 * Positions are a fraction of the parent plus a shift in canvas pixels, with y growing upwards.
 * AddCoinMoment combines several objects and wires them together. Apart from the constant colours
 * no state is kept, so calling a builder twice makes two controls.
 */
using Microsoft.Xna.Framework;
using Rowfall.Platform;

namespace Rowfall.Scenes;

/// <summary>Small builders for scene UI: an object with one control, placed by a centre anchor and a size in canvas
/// pixels, or stretched over its parent.</summary>
public static class UiFactory
{
    // One palette for every screen: dark navy surfaces, bright accents.
    public static readonly Rgba Background = new(0.055f, 0.063f, 0.145f);
    public static readonly Rgba Card = new(0.12f, 0.14f, 0.27f);
    /// <summary>
    /// The fourth number is the opacity: here and in Dim what lies behind still shows through.
    /// </summary>
    public static readonly Rgba CardDark = new(0.04f, 0.05f, 0.11f, 0.75f);
    public static readonly Rgba Dim = new(0f, 0f, 0.03f, 0.72f);
    // Button faces dark enough for white labels (4.5:1 for body text, 3:1 for large; TextContrastTests).
    public static readonly Rgba Accent = new(0.15f, 0.42f, 0.9f);
    public static readonly Rgba Play = new(0.08f, 0.5f, 0.27f);
    /// <summary>
    /// Serves as a text colour on dark surfaces, as in the coin label. White on it would reach only
    /// about 1.6:1, far below the ratios kept for button faces.
    /// </summary>
    public static readonly Rgba Gold = new(1f, 0.76f, 0.2f);
    public static readonly Rgba Muted = new(0.3f, 0.34f, 0.52f);
    public static readonly Rgba Danger = new(0.93f, 0.3f, 0.38f);
    public static readonly Rgba TextDim = new(0.68f, 0.73f, 0.9f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>Anchor point from canvas pixels of the full 540×960 canvas (for top-level controls).</summary>
    public static Vector2 At(float x, float y) => new(x / UiElement.CanvasWidth, y / UiElement.CanvasHeight);

    /// <summary>
    /// Returns the component and not the object. A null parent is passed on to the engine, and
    /// active: false creates the object hidden, so a whole screen can be built before it is shown.
    /// </summary>
    public static T Add<T>(Engine engine, string name, GameObject? parent, Action<T> init, bool active = true)
        where T : UiElement, new()
    {
        var go = engine.CreateObject(name, parent, active: active);
        return go.AddComponent(init);
    }

    /// <summary>
    /// Stretches over the parent instead of taking an anchor and size. BlocksField is set whatever
    /// the colour, so a fully transparent screen has it too.
    /// </summary>
    public static UiPanel Screen(Engine engine, string name, GameObject? parent, Rgba color, bool active = true, int order = 0) =>
        Add<UiPanel>(engine, name, parent, p =>
        {
            p.Fill();
            p.Sprite = "white";
            p.Color = color;
            p.BlocksField = true;
            p.SortingOrder = order;
        }, active);

    /// <summary>
    /// Unlike Screen it sets neither BlocksField, Sprite nor SortingOrder, so a panel keeps the
    /// control's own defaults for them.
    /// </summary>
    public static UiPanel Panel(Engine engine, string name, GameObject parent, Vector2 anchor, Vector2 size, Rgba color,
        Vector2 shift = default) =>
        Add<UiPanel>(engine, name, parent, p =>
        {
            p.Place(anchor, size, shift);
            p.Color = color;
        });

    /// <summary>
    /// Null stands for white because a default argument must be a compile-time constant, which
    /// Rgba.White is not.
    /// </summary>
    public static UiImage Image(Engine engine, string name, GameObject parent, string sprite, Vector2 anchor, Vector2 size,
        Vector2 shift = default, Rgba? color = null) =>
        Add<UiImage>(engine, name, parent, i =>
        {
            i.Place(anchor, size, shift);
            i.Sprite = sprite;
            i.Color = color ?? Rgba.White;
        });

    public static UiText Text(Engine engine, string name, GameObject parent, string text, Vector2 anchor, Vector2 size,
        float fontSize, TextAlign align = TextAlign.Center, bool bold = false, Rgba? color = null, Vector2 shift = default) =>
        Add<UiText>(engine, name, parent, t =>
        {
            t.Place(anchor, size, shift);
            t.Text = text;
            t.FontSize = fontSize;
            t.Align = align;
            t.Bold = bold;
            t.Color = color ?? Rgba.White;
        });

    public static UiButton Button(Engine engine, string name, GameObject parent, string label, Vector2 anchor, Vector2 size,
        Rgba color, float fontSize = 26f, Vector2 shift = default) =>
        Add<UiButton>(engine, name, parent, b =>
        {
            b.Place(anchor, size, shift);
            b.Label = label;
            b.Color = color;
            b.FontSize = fontSize;
        });

    public static UiToggle Toggle(Engine engine, string name, GameObject parent, string label, Vector2 anchor, Vector2 size,
        float fontSize = 24f) =>
        Add<UiToggle>(engine, name, parent, t =>
        {
            t.Place(anchor, size);
            t.Label = label;
            t.FontSize = fontSize;
        });

    /// <summary>
    /// Sets the place only, without a shift; a caller that needs one calls Place again on the
    /// result.
    /// </summary>
    public static UiSlider Slider(Engine engine, string name, GameObject parent, Vector2 anchor, Vector2 size) =>
        Add<UiSlider>(engine, name, parent, s => s.Place(anchor, size));

    /// <summary>The scene's coin moment ("+N coins" rising where coins were paid, with the coin sound), above the
    /// screens.</summary>
    public static Rowfall.Menus.CoinMoment AddCoinMoment(Engine engine, GameObject? parent)
    {
        var plate = Add<UiImage>(engine, "Coin Moment Plate", parent, i =>
        {
            i.Sprite = "button";
            i.SortingOrder = CoinMomentOrder;
        });
        // The label and the CoinMoment share this object, while the plate is a separate object
        // beside it under the same parent. Neither control is given a place or size here.
        var go = engine.CreateObject("Coin Moment", parent);
        var label = go.AddComponent<UiText>(t =>
        {
            t.FontSize = 38f;
            t.Bold = true;
            t.Color = Gold;
            t.SortingOrder = CoinMomentOrder;
        });
        // Added last because its callback hands over the label and plate, which must exist by
        // then.
        return go.AddComponent<Rowfall.Menus.CoinMoment>(m =>
        {
            m.Label = label;
            m.Plate = plate;
        });
    }

    /// <summary>Above every screen of the game (under the advertisement).</summary>
    public const int CoinMomentOrder = 50;
}
