using Rowfall.Platform;

namespace Rowfall.Online;

/// <summary>Marks the main menu's rewarded-video button.</summary>
public sealed class RewardedAdsButton : Component
{
}
