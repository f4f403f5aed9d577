using Rowfall.Platform;

namespace Rowfall.Field;

/// <summary>A ball removes itself when it touches the bottom line for balls.</summary>
public sealed class SelfDestroy : Component
{
    public const string BottomBallTag = "BottomBall";

    protected internal override void OnContactBegin(GameObject other)
    {
        if (other.CompareTag(BottomBallTag))
            Destroy(GameObject);
    }
}
