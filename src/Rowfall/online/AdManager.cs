using Rowfall.State;

namespace Rowfall.Online;

/// <summary>
/// The advertising manager as the menus reach it. A placeholder: behaviour lands with the highscore/advertising
/// issue; until then no video is ever ready and nothing is shown.
/// </summary>
public class AdManager : Singleton<AdManager>
{
    public virtual void PlayInterstitialAd() { }

    public virtual void PlayRewardedAd() { }

    public virtual bool IsRewardedAdReady() => false;
}
