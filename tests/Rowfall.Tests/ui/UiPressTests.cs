/*
 * Checks the interface model directly, without a router: Press, Drag and Release are called on the
 * engine's Ui with canvas positions. Add and ButtonAt build small scenes of overlapping or
 * separate elements, and the click counters, toggle state, slider value and focus show who
 * received the press. Press also returns whether the interface took it, which is what keeps a
 * press from the field. Most scenes turn on which element is in front and on whether the release
 * finds the same control as the press.
 */
using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Tests.Platform;

namespace Rowfall.Tests.Ui;

/// <summary>How the model turns presses into clicks: whole faces, decoration let through, press and release on the
/// same control.</summary>
public sealed class UiPressTests : IDisposable
{
    private readonly Engine _engine = TestEngine.Create();

    private T Add<T>(string name, GameObject? parent, Action<T> init, bool active = true) where T : UiElement, new() =>
        _engine.CreateObject(name, parent, active: active).AddComponent(init);

    /// <summary>
    /// Returns the counter as a function because the clicks come later; a plain number would stay
    /// at 0.
    /// </summary>
    private (UiButton Button, Func<int> Clicks) ButtonAt(Vector2 centre, Vector2 size, GameObject? parent = null)
    {
        int clicks = 0;
        var b = Add<UiButton>("Button", parent, b => b.Place(new Vector2(centre.X / UiElement.CanvasWidth, centre.Y / UiElement.CanvasHeight), size));
        b.OnClick = () => clicks++;
        return (b, () => clicks);
    }

    private void Click(Vector2 at)
    {
        _engine.Ui.Press(at);
        _engine.Ui.Release(at);
    }

    public static TheoryData<string> Decorations => new() { "panel", "image", "text" };

    [Theory]
    [MemberData(nameof(Decorations))]
    public void Decoration_laid_over_a_button_leaves_the_whole_face_to_it(string kind)
    {
        var (button, clicks) = ButtonAt(new Vector2(270f, 480f), new Vector2(172f, 66f));
        // A plate nearly as large as the button, as a price plate is: only the rim was left before.
        void Plate(UiElement e) => e.Place(new Vector2(0.5f, 0.5f), new Vector2(152f, 44f));
        switch (kind)
        {
            case "panel": Add<UiPanel>("Plate", button.GameObject, p => Plate(p)); break;
            case "image": Add<UiImage>("Icon", button.GameObject, i => Plate(i)); break;
            // Text is the default case, so a new kind added to Decorations needs its own case or
            // it will be tested as text.
            default: Add<UiText>("Price", button.GameObject, t => Plate(t)); break;
        }

        Click(button.CanvasCenter);
        // The plate reaches 76 by 22 from its centre and the button 86 by 33, so an offset of 70
        // by 20 is still on the plate and near its corner.
        Click(button.CanvasCenter + new Vector2(70f, 20f));

        Assert.Equal(2, clicks());
    }

    [Fact]
    public void A_modal_panel_swallows_presses_and_the_button_under_it_stays_quiet()
    {
        var (button, clicks) = ButtonAt(new Vector2(270f, 480f), new Vector2(200f, 80f));
        var dialog = Add<UiPanel>("Dialog", null, p =>
        {
            p.Fill();
            p.BlocksField = true;
            p.SortingOrder = 2;
        });

        bool owned = _engine.Ui.Press(button.CanvasCenter);
        _engine.Ui.Release(button.CanvasCenter);

        // The press counts as taken although no control ran, so the field must not get it either.
        Assert.True(owned);
        Assert.Same(dialog, _engine.Ui.HitTest(button.CanvasCenter));
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void A_higher_sorting_order_wins_over_creation_order()
    {
        var (low, lowClicks) = ButtonAt(new Vector2(270f, 480f), new Vector2(200f, 80f));
        var high = Add<UiPanel>("Overlay", null, p => { p.Fill(); p.SortingOrder = 3; });
        var (top, topClicks) = ButtonAt(new Vector2(270f, 480f), new Vector2(100f, 40f), high.GameObject);
        // The first button now stands at 5, above the overlay's 3, although the overlay and its
        // button were created later.
        low.SortingOrder = 5;
        // A step of zero length lets the engine go through a frame after the change without any
        // time passing.
        _engine.Step(0f);

        Click(top.CanvasCenter);

        Assert.Equal((1, 0), (lowClicks(), topClicks()));
    }

    public static TheoryData<string, bool> PressRoutes => new()
    {
        // Press and release on the same control: a click.
        { "same", true },
        // Pressed on one control, released on another: neither.
        { "other", false },
        // Pressed on the control, released beside it.
        { "off", false },
        // The press began on the field (no control), the release lands on a control that opened meanwhile.
        { "field-then-dialog", false },
        // The control was hidden while held and shown again under the release: the screen changed in between.
        { "hidden-while-held", false },
    };

    [Theory]
    [MemberData(nameof(PressRoutes))]
    public void A_control_clicks_only_when_press_and_release_both_land_on_it(string route, bool clicked)
    {
        // The two buttons span 90 to 210 and 330 to 450 across, so no point can hit both.
        var (a, aClicks) = ButtonAt(new Vector2(150f, 480f), new Vector2(120f, 60f));
        var (b, bClicks) = ButtonAt(new Vector2(390f, 480f), new Vector2(120f, 60f));
        var dialog = Add<UiPanel>("Dialog", null, p => { p.Fill(); p.BlocksField = true; p.SortingOrder = 4; }, active: false);
        // The toggle is active itself but hidden through its inactive parent, so activating the
        // dialog is enough to show it.
        var toggle = Add<UiToggle>("Don't show again", dialog.GameObject, t => t.Place(new Vector2(0.5f, 0.2f), new Vector2(200f, 50f)));

        switch (route)
        {
            case "same":
                _engine.Ui.Press(a.CanvasCenter);
                _engine.Ui.Release(a.CanvasCenter);
                break;
            case "other":
                _engine.Ui.Press(a.CanvasCenter);
                _engine.Ui.Drag(b.CanvasCenter);
                _engine.Ui.Release(b.CanvasCenter);
                break;
            case "off":
                _engine.Ui.Press(a.CanvasCenter);
                // The button reaches only 30 units up and down from its centre, so 100 units is
                // clearly off it.
                _engine.Ui.Release(a.CanvasCenter + new Vector2(0f, 100f));
                break;
            case "field-then-dialog":
                // Confirms the starting point of this route: nothing is shown there yet, so the
                // interface does not take the press.
                Assert.False(_engine.Ui.Press(toggle.CanvasCenter));
                dialog.GameObject.SetActive(true);
                _engine.Ui.Release(toggle.CanvasCenter);
                break;
            case "hidden-while-held":
                _engine.Ui.Press(a.CanvasCenter);
                a.GameObject.SetActive(false);
                // The first release comes while the button is hidden and the second once it is
                // back. Neither may click, so hiding a held control has to end the press for good.
                _engine.Ui.Release(a.CanvasCenter);
                a.GameObject.SetActive(true);
                _engine.Ui.Release(a.CanvasCenter);
                break;
        }

        Assert.Equal(clicked ? 1 : 0, aClicks());
        // These two hold on every route: the second button and the toggle are never pressed while
        // shown, so a release alone must not operate them.
        Assert.Equal(0, bClicks());
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void A_slider_follows_the_press_and_its_drag_and_a_text_input_takes_the_focus()
    {
        var slider = Add<UiSlider>("Slider", null, s => s.Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 40f)));
        var input = Add<UiInputField>("Name", null, f => f.Place(new Vector2(0.5f, 0.3f), new Vector2(300f, 50f)));

        _engine.Ui.Press(slider.CanvasCenter);
        float centre = slider.Value;
        // Far past the left end of a slider 400 wide, so the value must stop at the minimum
        // instead of running below it.
        _engine.Ui.Drag(slider.CanvasCenter + new Vector2(-1000f, 0f));
        float left = slider.Value;
        _engine.Ui.Release(slider.CanvasCenter);
        // The pointer is already up, so this drag must change nothing. The value also stays at 0
        // although the release was at the centre, which shows that a release does not set it.
        _engine.Ui.Drag(slider.CanvasCenter + new Vector2(1000f, 0f));
        _engine.Ui.Press(input.CanvasCenter);

        Assert.Equal(0.5f, centre, 3);
        Assert.Equal(0f, left);
        Assert.Equal(0f, slider.Value);
        Assert.Same(input, _engine.Ui.Focused);
    }

    [Fact]
    public void A_dimmed_control_covers_what_lies_under_it_but_does_not_click()
    {
        var (under, underClicks) = ButtonAt(new Vector2(270f, 480f), new Vector2(300f, 100f));
        // Created second at the same centre and smaller, so it lies in front and the click point
        // is on both faces.
        var (dimmed, dimmedClicks) = ButtonAt(new Vector2(270f, 480f), new Vector2(150f, 50f));
        dimmed.Interactable = false;

        Click(dimmed.CanvasCenter);

        Assert.Equal((0, 0), (underClicks(), dimmedClicks()));
        // The dimmed button is still what the hit test finds, which is why the press does not fall
        // through to the one below.
        Assert.Same(dimmed, _engine.Ui.HitTest(dimmed.CanvasCenter));
    }

    public void Dispose() => _engine.Dispose();
}
