using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>The gamepad in use as a host sees it in one frame: its buttons and its left stick (x right, y up,
/// each −1..1).</summary>
public struct PadSample
{
    public bool Connected;
    public PadButtons Buttons;
    public Vector2 LeftStick;

    public PadSample(PadButtons buttons, Vector2 leftStick)
    {
        Connected = true;
        Buttons = buttons;
        LeftStick = leftStick;
    }
}
