namespace Rowfall.Platform;

public enum BodyKind
{
    /// <summary>Moved by its velocity and by collisions (balls).</summary>
    Dynamic,
    /// <summary>Moved only by its own velocity; pushed by nothing (bricks).</summary>
    Kinematic,
    /// <summary>Never moves (walls, lines).</summary>
    Static,
}
