using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Online;

/// <summary>
/// Clears the last run's coins once per process, so the first main menu offers the rewarded video's base amount
/// rather than a reward for a run of an earlier process. Created after the game-state object.
/// </summary>
public sealed class StartMobileAds : Component
{
    // The engine stands for the process: a new engine (a test) starts with the flag clear.
    private const string RanFlag = nameof(StartMobileAds);

    public static bool ranOnce => Engine.Current?.Instances.HasRun(RanFlag) == true;

    protected internal override void Awake()
    {
        if (!Engine.Instances.Once(RanFlag))
            return;
        var d = DataManager.instance;
        if (d != null)
            d.collectedCoins = 0;
        else
            Engine.Log.Warning("StartMobileAds: no game-state object");
    }
}
