using Rowfall.Online;
using Rowfall.Platform;

namespace Rowfall.Scenes;

/// <summary>
/// Scene data of advertising in the main menu: the advertising manager (kept across loads) and the once-per-process
/// reset of the reward basis. Call it after the game-state object is created: StartMobileAds needs it.
/// </summary>
public static class AdsSetup
{
    public static AdManager AddTo(Engine engine)
    {
        var manager = engine.CreateObject("AdManager");
        var ads = manager.AddComponent<AdManager>(a => a.dontDestroy = true);
        var start = engine.CreateObject("StartMobileAds");
        start.AddComponent<StartMobileAds>();
        return ads;
    }
}
