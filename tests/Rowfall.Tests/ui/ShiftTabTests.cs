using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.Tests.Platform;

namespace Rowfall.Tests.Ui;

/// <summary>
/// Shift+Tab goes back one control however quickly it is typed: the window's events come between frames, so a chord
/// pressed and let go inside one frame arrives with Shift no longer held when the frame samples.
/// </summary>
public sealed class ShiftTabTests : IDisposable
{
    private readonly Engine _engine = TestEngine.Create();
    private readonly List<UiButton> _column = new();

    public ShiftTabTests()
    {
        for (int i = 0; i < 4; i++)
        {
            float y = 800f - i * 100f;
            _column.Add(_engine.CreateObject("Row" + i).AddComponent<UiButton>(b =>
                b.Place(new Vector2(0.5f, y / UiElement.CanvasHeight), new Vector2(200f, 60f))));
        }
    }

    public void Dispose() => _engine.Dispose();

    public enum Chord
    {
        TabAlone, ShiftHeldAcrossFrames, ShiftAndTabInsideOneFrame, RightShiftInsideOneFrame, ShiftInOneFrameTabInTheNext,
        ShiftLetGoTwoFramesBefore,
    }

    [Theory]
    [InlineData(Chord.TabAlone, 3)]
    [InlineData(Chord.ShiftHeldAcrossFrames, 1)]
    [InlineData(Chord.ShiftAndTabInsideOneFrame, 1)]
    [InlineData(Chord.RightShiftInsideOneFrame, 1)]
    [InlineData(Chord.ShiftInOneFrameTabInTheNext, 1)]
    [InlineData(Chord.ShiftLetGoTwoFramesBefore, 3)]
    public void Tab_moves_on_and_Shift_Tab_back_however_quick_the_chord(Chord chord, int expected)
    {
        var input = _engine.Input;
        // The first Tab shows the ring; then it starts from the third row.
        _engine.Ui.Focus.Set(_column[2]);
        input.PressKey(Key.Tab);
        input.ReleaseKey(Key.Tab);
        _engine.Step(TestEngine.Dt);
        _engine.Ui.Focus.Set(_column[2]);
        Assert.True(_engine.Ui.Focus.Visible);
        var shift = chord == Chord.RightShiftInsideOneFrame ? Key.RightShift : Key.LeftShift;
        switch (chord)
        {
            case Chord.ShiftHeldAcrossFrames:
                input.PressKey(shift);
                _engine.Step(TestEngine.Dt);
                break;
            case Chord.ShiftInOneFrameTabInTheNext:
                // A frame samples between Shift going down and Tab; Shift is up again when the next one samples.
                input.PressKey(shift);
                _engine.Step(TestEngine.Dt);
                break;
            case Chord.ShiftLetGoTwoFramesBefore:
                input.PressKey(shift);
                _engine.Step(TestEngine.Dt);
                input.ReleaseKey(shift);
                _engine.Step(TestEngine.Dt);
                _engine.Step(TestEngine.Dt);
                break;
            case Chord.ShiftAndTabInsideOneFrame or Chord.RightShiftInsideOneFrame:
                input.PressKey(shift);
                break;
        }
        input.PressKey(Key.Tab);
        input.ReleaseKey(Key.Tab);
        if (chord != Chord.ShiftHeldAcrossFrames)
            input.ReleaseKey(shift);
        _engine.Step(TestEngine.Dt);
        input.ReleaseKey(shift);
        _engine.Step(TestEngine.Dt);

        Assert.Same(_column[expected], _engine.Ui.Focus.Current);
    }
}
