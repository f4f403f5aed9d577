using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Tests.Platform;

namespace Rowfall.Tests.Ui;

/// <summary>
/// Holding a direction in a menu, through the input model: one move at the press, the next after 0.4 s of real
/// time, then one every 0.08 s, at any frame rate (a slow frame brings the repeats it passed); the system's own key
/// repeats add nothing, and letting go stops it.
/// </summary>
public sealed class HoldRepeatTests : IDisposable
{
    private const int Rows = 30;
    private readonly Engine _engine = TestEngine.Create();
    private readonly List<UiButton> _column = new();
    private readonly UiSlider _slider;

    public HoldRepeatTests()
    {
        // A column of buttons, and a slider above them (first in reading order).
        for (int i = 0; i < Rows; i++)
        {
            float y = 880f - i * 28f;
            _column.Add(_engine.CreateObject("Row" + i).AddComponent<UiButton>(b =>
                b.Place(new Vector2(0.5f, y / UiElement.CanvasHeight), new Vector2(200f, 24f))));
        }
        _slider = _engine.CreateObject("Slider").AddComponent<UiSlider>(s =>
        {
            s.Place(new Vector2(0.5f, 930f / UiElement.CanvasHeight), new Vector2(300f, 30f));
            s.Step = 0.01f;
        });
    }

    public void Dispose() => _engine.Dispose();

    public enum Source { Key, KeyWithSystemRepeats, DPad, Stick }

    private void Hold(Source source, bool down, bool held)
    {
        var input = _engine.Input;
        switch (source)
        {
            case Source.Key or Source.KeyWithSystemRepeats:
                var key = down ? Key.Down : Key.Right;
                if (held)
                    input.PressKey(key);
                else
                    input.ReleaseKey(key);
                break;
            case Source.DPad:
                input.SetPad(new PadSample(held ? down ? PadButtons.DPadDown : PadButtons.DPadRight : PadButtons.None, Vector2.Zero), "Test pad");
                break;
            default:
                input.SetPad(new PadSample(PadButtons.None, held ? down ? new Vector2(0.1f, -0.95f) : new Vector2(0.95f, 0.1f) : Vector2.Zero), "Test pad");
                break;
        }
    }

    /// <summary>Holds the direction for <paramref name="seconds"/> of real time at <paramref name="hz"/> frames a
    /// second (the press seen in the first frame), then lets go and runs a further second.</summary>
    private void HoldFor(Source source, bool down, double seconds, int hz)
    {
        float dt = 1f / hz;
        Hold(source, down, held: true);
        _engine.Step(dt);
        int frames = (int)Math.Floor(seconds * hz + 1e-9);
        for (int i = 0; i < frames; i++)
        {
            // The window's system repeats come as presses while the key is held (about 30 a second).
            if (source == Source.KeyWithSystemRepeats && i % Math.Max(1, hz / 30) == 0)
                Hold(source, down, held: true);
            _engine.Step(dt);
        }
        Hold(source, down, held: false);
        _engine.Frames(hz, dt);
    }

    private void ShowFocusOn(UiSelectable control)
    {
        _engine.Ui.Focus.Set(control);
        _engine.Input.PressKey(Key.Tab);
        _engine.Input.ReleaseKey(Key.Tab);
        _engine.Step(TestEngine.Dt);
        _engine.Ui.Focus.Set(control);
        Assert.True(_engine.Ui.Focus.Visible);
    }

    // Moves for a hold: the press, then repeats at 0.4, 0.48, 0.56 ... s while held.
    public static TheoryData<Source, int, double, int> Holds()
    {
        var data = new TheoryData<Source, int, double, int>();
        foreach (var source in Enum.GetValues<Source>())
        {
            foreach (int hz in new[] { 10, 30, 60, 75, 144, 240 })
            {
                data.Add(source, hz, 0.3, 1);
                data.Add(source, hz, 1.0, 9);
            }
            data.Add(source, 144, 0.5, 3);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_held_direction_moves_the_focus_alike_at_every_frame_rate(Source source, int hz, double seconds, int moves)
    {
        ShowFocusOn(_column[0]);
        HoldFor(source, down: true, seconds, hz);
        Assert.Same(_column[moves], _engine.Ui.Focus.Current);
    }

    [Theory]
    [InlineData(Source.Key, 30)]
    [InlineData(Source.Key, 240)]
    [InlineData(Source.KeyWithSystemRepeats, 144)]
    [InlineData(Source.DPad, 75)]
    [InlineData(Source.Stick, 60)]
    public void A_held_direction_moves_a_focused_slider_step_by_step_and_stops_when_let_go(Source source, int hz)
    {
        _slider.SetValueWithoutNotify(0.2f);
        ShowFocusOn(_slider);
        HoldFor(source, down: false, 1.0, hz);
        Assert.Same(_slider, _engine.Ui.Focus.Current);
        Assert.Equal(0.2f + 9 * 0.01f, _slider.Value, 4);
    }

    [Fact]
    public void A_direction_held_while_the_field_had_the_keys_does_not_repeat_when_a_screen_takes_them()
    {
        ShowFocusOn(_column[0]);
        var field = _engine.CreateObject("Shooter").AddComponent<UiText>(_ => { });
        _engine.Ui.Focus.FieldTakesKeys(field, taking: true);
        Assert.False(_engine.Ui.Focus.Active);
        _engine.Input.PressKey(Key.Down);
        _engine.Frames(30);

        // The pause menu opens while the arrow is still held: nothing moves until it is pressed anew.
        _engine.Ui.Focus.FieldTakesKeys(field, taking: false);
        _engine.Frames(90);
        Assert.True(ReferenceEquals(_column[0], _engine.Ui.Focus.Current), "moved to " + _engine.Ui.Focus.Current?.GameObject.Name);
        _engine.Input.ReleaseKey(Key.Down);
        _engine.Frames(2);
        _engine.Input.PressKey(Key.Down);
        _engine.Input.ReleaseKey(Key.Down);
        _engine.Frames(2);
        Assert.Same(_column[1], _engine.Ui.Focus.Current);
    }
}
