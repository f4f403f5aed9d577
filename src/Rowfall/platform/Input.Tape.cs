using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

/// <summary>What a recorder reads of the input the hosts fed, and what a replay restores at a run's start.</summary>
public sealed partial class Input
{
    /// <summary>The pointer sample the next frame takes.</summary>
    internal PointerSample PendingPointer => _pending;

    /// <summary>The key presses the next frame takes, in the order they came.</summary>
    internal ReadOnlySpan<Key> PendingKeys => new(_pendingKeys, 0, _pendingKeyCount);

    /// <summary>Whether the pointer was held at the last frame, and where (a touch's phase is derived from it).</summary>
    internal (bool WasDown, Vector2 LastPosition) Edge
    {
        get => (_wasDown, _lastPosition);
        set => (_wasDown, _lastPosition) = value;
    }
}
