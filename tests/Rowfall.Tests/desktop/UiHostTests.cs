/*
 * Checks how UiHost carries the engine's UI model over to Myra widgets: the model is changed, Sync
 * is called, and the widgets are read back through ViewOf and Widgets. The first class works on a
 * whole game standing at its menu, the second on a bare engine with one input field. Widgets are
 * read after a Sync that follows the model change, except for typed characters, which go in
 * through OnChar and show in the box and the field at once. Both classes are in one xUnit
 * collection, so their tests do not run side by side.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Rowfall.Desktop;
using Rowfall.Platform;
using Rowfall.Tests.Menus;
using Rowfall.Tests.Platform;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Desktop;

/// <summary>
/// The window's UI host brought up to the real screens without a GPU: every shown control has its widget, in the
/// model's drawing order and rectangle, showing what the model says (labels, texts, icons, knobs, sprites); a
/// change reaches the widgets and an unchanged screen writes nothing; the pointer shades buttons as the model's
/// hit test says.
/// </summary>
[Collection(DesktopUi.Name)]
public sealed class UiHostTests : IDisposable
{
    /// <summary>
    /// Outside the window on both axes, so a Sync with it finds the pointer over no control and
    /// buttons keep their plain shade.
    /// </summary>
    private static readonly Vector2 Away = new(-50, -50);

    private readonly GameOnDisk _game = new(seed: 5);
    private readonly UiHost _host = DesktopUi.Host();

    public UiHostTests() => _game.EnterMenu();

    public void Dispose()
    {
        _host.Dispose();
        _game.Dispose();
    }

    private Engine Engine => _game.Engine;

    /// <summary>
    /// The pointer is a window point, y down; hovering plays no part unless a test passes one.
    /// </summary>
    private void Sync(Vector2? pointer = null) => _host.Sync(Engine, DesktopUi.Field, pointer ?? Away);

    /// <summary>A canvas point (y up) as a window point in the 540×960 window (y down).</summary>
    private static Vector2 ToWindow(Vector2 canvas) => new(canvas.X, DesktopUi.Field.Height - canvas.Y);

    /// <summary>
    /// Rect gives a control's lower left corner with y up, while a widget is placed by its top left
    /// corner with y down. A control at (10, 900) of 100 × 40 thus gets Top = 960 - (900 + 40) =
    /// 20. Each of the four numbers is rounded by itself, halves to the even neighbour, and the
    /// host has to round the same way to match.
    /// </summary>
    private static Rectangle Pixels(UiElement e)
    {
        var (x, y, w, h) = e.Rect;
        return new Rectangle((int)MathF.Round(x), (int)MathF.Round(960f - (y + h)), (int)MathF.Round(w), (int)MathF.Round(h));
    }

    [Theory]
    [InlineData("menu", null)]
    [InlineData("shop", "GoToShop")]
    [InlineData("settings", "Settings Button")]
    [InlineData("achievements", "Achievements Button")]
    public void Every_shown_control_shows_what_its_model_says(string screen, string? button)
    {
        if (button != null)
            ScreenPresses.PressMiddle(Engine, button);
        _game.Frames(2);

        Sync();

        var order = Engine.Ui.DrawOrder;
        Assert.Equal(order.Count, _host.Widgets.Count);
        int labels = 0, texts = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var e = order[i];
            var view = _host.ViewOf(e);
            Assert.NotNull(view);
            Assert.Same(view.Widget, _host.Widgets[i]);
            var placed = view.Widget;
            // Myra's Width and Height are nullable; a size that was not set turns into -1 here and
            // fails the comparison.
            Assert.Equal(Pixels(e), new Rectangle(placed.Left, placed.Top, placed.Width ?? -1, placed.Height ?? -1));
            // Matching on the pair checks the view's type as well: a UiButton shown by a TextView
            // fits no case and ends in the default, which fails. An image takes whatever view it
            // has, since the cast to Myra's Image checks its widget.
            switch (e, view)
            {
                case (UiButton b, ButtonView v):
                    Assert.Equal(b.Label, v.Label.Text);
                    Assert.Equal(b.Icon != null, v.Icon.Visible);
                    if (b.Icon != null)
                        Assert.Equal(new NamedImage(b.Icon), v.Icon.Renderable);
                    var background = Assert.IsType<TintedImage>(((Button)v.Widget).Background);
                    Assert.Equal(b.Sprite, background.Sprite);
                    labels += b.Label.Length > 0 ? 1 : 0;
                    break;
                case (UiToggle t, ToggleView v):
                    Assert.Equal(t.Label, v.Label.Text);
                    Assert.Equal(new NamedImage(t.IsOn ? "toggle_on" : "toggle_off"), v.Knob.Renderable);
                    labels++;
                    break;
                case (UiText t, TextView v):
                    Assert.Equal(t.Text, v.Text.Text);
                    Assert.Equal(UiSkin.ToColor(t.Color), v.Text.Color);
                    texts++;
                    break;
                case (UiSlider s, SliderView v):
                    // The knob's left edge may go from 0 to the slider's width less the knob's
                    // own.
                    Assert.True(v.Knob.Left >= 0 && v.Knob.Left + v.Knob.Width <= placed.Width, $"{e.GameObject.Name}: knob outside the slider");
                    break;
                case (UiImage img, _):
                    var picture = Assert.IsType<TintedImage>(((Myra.Graphics2D.UI.Image)view.Widget).Renderable);
                    Assert.Equal(img.Sprite, picture.Sprite);
                    Assert.Equal(UiSkin.ToColor(img.Color), picture.Tint);
                    break;
                default:
                    Assert.Fail($"{e.GameObject.Name} ({e.GetType().Name}) is shown by a {view.GetType().Name}");
                    break;
            }
        }
        // Guards against a hollow pass: with an empty drawing order the loop would check nothing
        // and succeed.
        Assert.True(labels > 0 && texts > 0, $"{screen}: {labels} labelled controls and {texts} texts");
    }

    [Fact]
    public void A_change_reaches_its_widget_and_an_unchanged_screen_writes_nothing()
    {
        Sync();
        _host.Drawn();
        Sync();
        // Drawn() came between the two, so Dirty now tells of the second Sync alone.
        Assert.False(_host.Dirty);

        var settings = (UiButton)ScreenPresses.Shown(Engine, "Settings Button");
        settings.Label = "Changed";
        Sync();
        Assert.True(_host.Dirty);
        Assert.Equal("Changed", ((ButtonView)_host.ViewOf(settings)!).Label.Text);

        // A hidden control leaves the tree; shown again it comes back at its place in the drawing order.
        _host.Drawn();
        settings.GameObject.SetActive(false);
        Sync();
        Assert.True(_host.Dirty);
        Assert.Null(_host.ViewOf(settings));
        Assert.Equal(Engine.Ui.DrawOrder.Count, _host.Widgets.Count);
        settings.GameObject.SetActive(true);
        Sync();
        int at = Engine.Ui.DrawOrder.ToList().IndexOf(settings);
        Assert.Same(_host.ViewOf(settings)!.Widget, _host.Widgets[at]);
    }

    [Fact]
    public void The_pointer_lightens_a_button_holding_it_darkens_it_and_a_dimmed_one_stays_grey()
    {
        var button = (UiButton)ScreenPresses.Shown(Engine, "Settings Button");
        var centre = button.CanvasCenter;
        Color Shade()
        {
            var view = (ButtonView)_host.ViewOf(button)!;
            return Assert.IsType<TintedImage>(((Button)view.Widget).Background).Tint;
        }

        Sync();
        Assert.Equal(UiSkin.ToColor(button.Color), Shade());
        Sync(ToWindow(centre));
        Assert.Equal(UiSkin.ToColor(UiSkin.Lighter(button.Color)), Shade());
        // Press takes a canvas point, Sync a window point; the dark shade needs both the press and
        // the pointer over the button.
        Engine.Ui.Press(centre);
        Sync(ToWindow(centre));
        Assert.Equal(UiSkin.ToColor(UiSkin.Darker(button.Color)), Shade());
        // Held but the pointer slid off: plain, as a release there clicks nothing.
        Sync(Away);
        Assert.Equal(UiSkin.ToColor(button.Color), Shade());
        Engine.Ui.CancelPress();

        button.Interactable = false;
        Sync(ToWindow(centre));
        var c = button.Color;
        // Each colour channel is pulled towards grey: 1 becomes 0.65 and 0 becomes 0.2, with alpha
        // kept. The pointer rests on the button, so hovering must not lighten it either.
        Assert.Equal(UiSkin.ToColor(new Rgba(c.R * 0.45f + 0.2f, c.G * 0.45f + 0.2f, c.B * 0.45f + 0.2f, c.A)), Shade());
    }
}

/// <summary>A text input on its own engine: the model's focus gives its box the keyboard, letters the field can't
/// take are refused before the box inserts them, and what the box holds goes back to the field.</summary>
[Collection(DesktopUi.Name)]
public sealed class UiHostInputTests : IDisposable
{
    private readonly Engine _engine = TestEngine.Create();
    private readonly UiHost _host = DesktopUi.Host();

    public void Dispose()
    {
        _host.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void The_focused_field_types_until_it_is_full()
    {
        var field = _engine.CreateObject("Nickname").AddComponent<UiInputField>(f => f.CharacterLimit = 3);
        field.Placeholder = "Your name";
        _engine.Frames(1);
        _host.Sync(_engine, DesktopUi.Field, Vector2.Zero);
        var box = ((InputView)_host.ViewOf(field)!).Box;
        Assert.Equal("Your name", box.Placeholder);
        Assert.Null(_host.KeyboardFocus);

        _engine.Ui.Press(field.CanvasCenter);
        _engine.Ui.Release(field.CanvasCenter);
        _host.Sync(_engine, DesktopUi.Field, Vector2.Zero);
        Assert.Same(box, _host.KeyboardFocus);

        // The limit is 3, so 'd' and 'e' come to a full field. Box and field each hold the text,
        // and both are checked because one could refuse a letter the other took.
        foreach (char c in "abcde")
            _host.OnChar(c);
        Assert.Equal("abc", box.Text);
        Assert.Equal("abc", field.Text);

        // Text set by the game reaches the box while it is not being typed in.
        _engine.Ui.Press(new Vector2(-100, -100));
        _engine.Ui.Release(new Vector2(-100, -100));
        field.Text = "xy";
        _host.Sync(_engine, DesktopUi.Field, Vector2.Zero);
        // The click at (-100, -100) hits no control and so takes the keyboard from the box.
        Assert.Null(_host.KeyboardFocus);
        Assert.Equal("xy", box.Text);
    }

    [Fact]
    public void A_field_taken_up_types_after_what_it_holds()
    {
        var field = _engine.CreateObject("Path").AddComponent<UiInputField>();
        field.Text = "/tmp/run.rfreplay";
        _engine.Frames(1);
        _host.Sync(_engine, DesktopUi.Field, Vector2.Zero);
        var box = ((InputView)_host.ViewOf(field)!).Box;

        _engine.Ui.Press(field.CanvasCenter);
        _engine.Ui.Release(field.CanvasCenter);
        _host.Sync(_engine, DesktopUi.Field, Vector2.Zero);
        // The cursor must stand after the 17 characters; at 0 the '2' would land in front of the
        // path.
        Assert.Equal(field.Text.Length, box.CursorPosition);
        _host.OnChar('2');
        Assert.Equal("/tmp/run.rfreplay2", field.Text);
    }
}
