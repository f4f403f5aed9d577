namespace Rowfall.Platform;

/// <summary>Keys the game reacts to.</summary>
public enum Key
{
    None,
    Escape,
    Space,
    Enter,
    A, D, E, F, G, S, W, Y,
    P,
}
