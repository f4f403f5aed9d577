using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>One touch; position in screen pixels with the origin at the bottom left, y up.</summary>
public readonly struct Touch
{
    public readonly TouchPhase Phase;
    public readonly Vector2 Position;

    public Touch(TouchPhase phase, Vector2 position)
    {
        Phase = phase;
        Position = position;
    }
}
