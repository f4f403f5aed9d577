using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>
/// Routes the pointer's presses, moves and releases, in the order they happened, either to the UI (through its hit
/// test) or to the field. A press that starts on a control, or while a modal panel is open, belongs to the UI until it
/// is released; a press that starts on the field stays the field's whatever opens meanwhile. The field sees the
/// pointer once a frame (<see cref="FeedFrame"/>); a press released before any frame saw it still reaches the field,
/// down for one frame and up the next, so a click shorter than a frame is never lost.
/// </summary>
public sealed class PointerRouter
{
    private readonly Engine _engine;
    private bool _held;
    private bool _ownedByUi;
    private bool _fieldDown;
    private bool _fieldSeenDown;
    private bool _fieldTap;
    private Vector2 _fieldPoint;

    public PointerRouter(Engine engine) => _engine = engine;

    /// <summary>True while a press is held.</summary>
    public bool IsHeld => _held;

    /// <param name="canvas">The point in UI canvas units (origin bottom left).</param>
    /// <param name="field">The same point in field screen pixels (origin bottom left).</param>
    public void Down(Vector2 canvas, Vector2 field)
    {
        if (_held)
            return;
        _held = true;
        _ownedByUi = _engine.Ui.Press(canvas);
        if (_ownedByUi)
            return;
        _fieldDown = true;
        _fieldSeenDown = false;
        _fieldPoint = field;
    }

    public void Move(Vector2 canvas, Vector2 field)
    {
        if (!_held)
            return;
        if (_ownedByUi)
            _engine.Ui.Drag(canvas);
        else
            _fieldPoint = field;
    }

    public void Up(Vector2 canvas, Vector2 field)
    {
        if (!_held)
            return;
        _held = false;
        if (_ownedByUi)
        {
            _engine.Ui.Release(canvas);
            return;
        }
        _fieldPoint = field;
        _fieldTap = _fieldDown && !_fieldSeenDown;
        _fieldDown = false;
    }

    /// <summary>Before each frame: the field's pointer for that frame.</summary>
    public void FeedFrame()
    {
        _engine.Input.SetPointer(_fieldDown || _fieldTap, _fieldPoint);
        _fieldTap = false;
        _fieldSeenDown = _fieldDown;
    }
}
