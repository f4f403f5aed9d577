using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>The raw first pointer as a host sees it in one frame (screen pixels, origin bottom left).</summary>
public struct PointerSample
{
    public bool Down;
    public bool Canceled;
    public Vector2 Position;

    public PointerSample(bool down, Vector2 position)
    {
        Down = down;
        Canceled = false;
        Position = position;
    }
}
