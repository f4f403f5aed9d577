using Rowfall.Online;

namespace Rowfall.Tests.Menus;

/// <summary>Counts what the menus ask of the advertising manager.</summary>
public sealed class RecordingAdManager : AdManager
{
    public Func<bool> Ready = () => false;
    public Action? OnInterstitial;
    public Action? OnRewarded;

    public override void PlayInterstitialAd() => OnInterstitial?.Invoke();

    public override void PlayRewardedAd() => OnRewarded?.Invoke();

    public override bool IsRewardedAdReady() => Ready();
}
