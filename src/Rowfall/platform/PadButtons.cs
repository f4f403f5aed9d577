namespace Rowfall.Platform;

/// <summary>Gamepad buttons the game reads. The stick's four directions are reported as buttons too, once it is
/// pushed well past the middle, so menus can move by stick as by d-pad.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    LeftShoulder = 1 << 4,
    RightShoulder = 1 << 5,
    Start = 1 << 6,
    Back = 1 << 7,
    DPadLeft = 1 << 8,
    DPadRight = 1 << 9,
    DPadUp = 1 << 10,
    DPadDown = 1 << 11,
    StickLeft = 1 << 12,
    StickRight = 1 << 13,
    StickUp = 1 << 14,
    StickDown = 1 << 15,
}
