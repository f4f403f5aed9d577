using Rowfall.Platform;

namespace Rowfall.Field;

/// <summary>A ball removes itself when it touches the bottom line for balls.</summary>
public sealed class SelfDestroy : Component
{
    protected internal override void OnContactBegin(GameObject other)
    {
        if (other.CompareTag(Tags.BottomBall))
            Destroy(GameObject);
    }
}
