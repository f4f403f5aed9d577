/*
 * Lists horizontal text placements; Left, being zero, is the default value.
 */
namespace Rowfall.Platform;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
