using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>What the hosts do to the UI between frames (presses go through its hit test at once, not through the
/// input model).</summary>
public enum UiEventKind : byte
{
    Press = 1,
    Drag,
    Release,
    Wheel,
    CancelPress,
}

/// <summary>Sees every frame's time step and the input the hosts fed for it, before the frame runs, and every UI
/// press, drag, release and wheel turn between frames.</summary>
public interface IFrameRecorder
{
    void Frame(float dt, Input input);

    void Ui(UiEventKind kind, Vector2 point, float value);
}
