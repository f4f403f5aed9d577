namespace Rowfall.Platform;

/// <summary>Keys the game reacts to. The first members keep their old values; names are what settings store.</summary>
public enum Key
{
    None,
    Escape,
    Space,
    Enter,
    A, D, E, F, G, S, W, Y,
    P,
    B, C, H, I, J, K, L, M, N, O, Q, R, T, U, V, X, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Left, Right, Up, Down,
    Tab,
    LeftShift, RightShift,
    Back,
    Home, End, PageUp, PageDown,
    Minus, Plus,
}
