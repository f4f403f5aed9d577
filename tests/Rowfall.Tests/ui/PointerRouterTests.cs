/*
 * Feeds pointer events to a PointerRouter between engine steps and checks who receives them, the
 * interface or the field. Each event carries two positions, the first on the canvas for hitting
 * controls and the second for the field. A TouchLog component writes the touch phases the field
 * would see into the list shared with the tests, while buttons count their clicks. Frame hands the
 * router's events over and then steps the engine, so events sent between two calls fall within one
 * frame.
 */
using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Tests.Platform;

namespace Rowfall.Tests.Ui;

/// <summary>Presses in the order the window reports them: none lost between frames, none sent to the wrong side.</summary>
public sealed class PointerRouterTests : IDisposable
{
    private readonly Engine _engine = TestEngine.Create();
    private readonly PointerRouter _router;
    private readonly List<TouchPhase> _phases = new();
    private static readonly Vector2 FieldPoint = new(270f, 300f);

    public PointerRouterTests()
    {
        _router = new PointerRouter(_engine);
        _engine.CreateObject("Touch Log").AddComponent<TouchLog>(l => l.Phases = _phases);
    }

    private sealed class TouchLog : Component
    {
        public List<TouchPhase> Phases = null!;

        /// <summary>
        /// Adds at most one phase per step and nothing while there is no touch, so idle frames
        /// leave no trace in the list.
        /// </summary>
        protected internal override void Update()
        {
            if (Engine.Input.TouchCount > 0)
                Phases.Add(Engine.Input.GetTouch(0).Phase);
        }
    }

    private void Frame()
    {
        // The events must be fed before the step, or the components updated in it would not see
        // them.
        _router.FeedFrame();
        _engine.Step(TestEngine.Dt);
    }

    private UiButton Button(Vector2 centre, out Func<int> clicks)
    {
        int n = 0;
        // Place takes the position as a fraction of the canvas, so the centre in canvas units is
        // divided by the canvas size.
        var b = _engine.CreateObject("Button").AddComponent<UiButton>(b =>
            b.Place(new Vector2(centre.X / UiElement.CanvasWidth, centre.Y / UiElement.CanvasHeight), new Vector2(160f, 60f)));
        b.OnClick = () => n++;
        clicks = () => n;
        return b;
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_still_reaches_the_field_as_a_press_and_a_release()
    {
        Frame();
        _router.Down(FieldPoint, FieldPoint);
        _router.Up(FieldPoint, FieldPoint);
        // The log takes one phase per step, so press and release need two frames; the third leaves
        // room to show that nothing follows.
        Frame();
        Frame();
        Frame();

        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], _phases);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_clicks_a_button_once()
    {
        var button = Button(new Vector2(270f, 480f), out var clicks);
        Frame();
        _router.Down(button.CanvasCenter, Vector2.Zero);
        _router.Up(button.CanvasCenter, Vector2.Zero);
        // A second whole click in the same frame must be counted on its own, not merged with the
        // first.
        _router.Down(button.CanvasCenter, Vector2.Zero);
        _router.Up(button.CanvasCenter, Vector2.Zero);
        Frame();

        Assert.Equal(2, clicks());
        Assert.Empty(_phases);
    }

    [Fact]
    public void A_drag_on_the_field_released_over_a_dialog_that_opened_meanwhile_stays_the_fields()
    {
        var dialog = _engine.CreateObject("Dialog", active: false);
        dialog.AddComponent<UiPanel>(p => { p.Fill(); p.BlocksField = true; });
        var toggle = _engine.CreateObject("Don't show again", dialog).AddComponent<UiToggle>(t =>
            t.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 60f)));
        Frame();

        // The dialog is still inactive, so no control lies under the canvas position and the press
        // goes to the field.
        _router.Down(toggle.CanvasCenter, FieldPoint);
        Frame();
        // The dialog opens in mid-drag, putting the toggle under the pointer. The side that took
        // the press must keep the move and the release, or the field would never see its touch
        // end.
        dialog.SetActive(true);
        _router.Move(toggle.CanvasCenter, FieldPoint + new Vector2(30f, 0f));
        Frame();
        _router.Up(toggle.CanvasCenter, FieldPoint + new Vector2(30f, 0f));
        Frame();

        Assert.False(toggle.IsOn);
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Ended], _phases);
    }

    [Fact]
    public void A_press_on_a_control_never_reaches_the_field_and_one_while_a_dialog_is_open_neither()
    {
        var button = Button(new Vector2(270f, 100f), out var clicks);
        Frame();
        _router.Down(button.CanvasCenter, FieldPoint);
        Frame();
        _router.Up(button.CanvasCenter, FieldPoint);
        Frame();

        var dialog = _engine.CreateObject("Dialog");
        dialog.AddComponent<UiPanel>(p => { p.Fill(); p.BlocksField = true; p.SortingOrder = 3; });
        Frame();
        // This point is well away from the button at height 100, so it is the modal panel that
        // keeps the press from the field.
        _router.Down(new Vector2(270f, 700f), FieldPoint);
        Frame();
        _router.Up(new Vector2(270f, 700f), FieldPoint);
        Frame();

        Assert.Equal(1, clicks());
        Assert.Empty(_phases);
    }

    public void Dispose() => _engine.Dispose();
}
