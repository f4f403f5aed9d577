using Rowfall.Platform;
using Rowfall.Platform.Ads;
using Rowfall.State;

namespace Rowfall.Online;

/// <summary>
/// The game's advertising object: the first one starts the advertising service once per process and listens to
/// it; it shows interstitials and rewarded videos and pays the reward of a rewarded video watched to its end.
/// Later copies destroy themselves. The operations are virtual so tests of the menus can record them.
/// </summary>
public class AdManager : Singleton<AdManager>, IAdListener
{
    public const string RewardedLine = "Rewarded player";

    /// <summary>Told on the menu when the player skips the rewarded video before its end.</summary>
    public const string RewardSkippedMessage = "Video skipped: no bonus coins this time.\nWatch it to the end to earn them.";
    public const string InterstitialFinishedLine = "Interstitial Finished";

    /// <summary>The reward button's text while the rewarded video has been watched and no run has ended since.</summary>
    public const string NoVideoText = "Play a run for another video";

    public string playStoreId = "";
    public string appStoreId = "";
    public bool testMode;
    public string interstitialAd = AdService.InterstitialPlacement;
    public string rewardedVideoAd = AdService.RewardedPlacement;

    // The engine stands for the process: a new engine (a test) starts the service again.
    private const string StartedFlag = nameof(AdManager);

    private AdService _ads = null!;

    public static bool runOnce => Engine.Current?.Instances.HasRun(StartedFlag) == true;

    protected internal override void Awake()
    {
        base.Awake();
        if (instance != this)
            return;
        _ads = Engine.Services.Ads;
        // The service's answers come in play (a placement gets ready during a run): their lines are made now.
        _interstitialReady = ReadyLine(interstitialAd);
        _rewardedReady = ReadyLine(rewardedVideoAd);
        if (Engine.Instances.HasRun(StartedFlag))
            return;
        var settings = Engine.Services.Settings;
        if (playStoreId.Length == 0)
            playStoreId = settings.Get(AdService.DesktopGameIdSetting) ?? "rowfall-desktop";
        if (appStoreId.Length == 0)
            appStoreId = settings.Get(AdService.OtherGameIdSetting) ?? "rowfall-other";
        testMode |= settings.GetBool(AdService.TestModeSetting, false);
        _ads.AddListener(this);
        InitializeAdvertisement();
        Engine.Log.Info($"AdManager initialised advertising for {playStoreId}");
        Engine.Instances.Once(StartedFlag);
    }

    public void InitializeAdvertisement() => _ads.Initialize(playStoreId, testMode);

    /// <summary>Callers skip it with <c>no_ads</c>; the test here keeps a missed caller from showing one anyway.</summary>
    public virtual void PlayInterstitialAd()
    {
        if (DataManager.instance is { no_ads: true })
            return;
        if (_ads.IsReady(interstitialAd))
            _ads.Show(interstitialAd);
    }

    public virtual void PlayRewardedAd()
    {
        if (_ads.IsReady(rewardedVideoAd))
            _ads.Show(rewardedVideoAd);
    }

    public virtual bool IsRewardedAdReady() => _ads.IsReady(rewardedVideoAd);

    /// <summary>False once the rewarded video was watched, until the next run or battle ends.</summary>
    public virtual bool HasRewardedVideo() => _ads.HasVideo(rewardedVideoAd);

    /// <summary>A run or battle ended: the service has a rewarded video for the next menu.</summary>
    public virtual void RunFinished() => _ads.FillAfterRun();

    /// <summary>Coins a finished rewarded video pays: the last run's coins times the multiplier, or 100 times it.</summary>
    public static int RewardAmount(DataManager d) =>
        unchecked(d.collectedCoins != 0 ? d.collectedCoins * d.RewardMultiplier : d.RewardMultiplier * 100);

    private string? _interstitialReady;
    private string? _rewardedReady;

    private static string ReadyLine(string placementId) => placementId + " is ready!";

    public void OnAdReady(string placementId) => Engine.Log.Info(
        placementId == interstitialAd ? _interstitialReady ??= ReadyLine(placementId)
        : placementId == rewardedVideoAd ? _rewardedReady ??= ReadyLine(placementId)
        : ReadyLine(placementId));

    public void OnAdError(string message) => Engine.Log.Warning(message);

    public void OnAdStart(string placementId) => Engine.Log.Info(placementId + " is started");

    public void OnAdFinish(string placementId, AdResult result)
    {
        Engine.Log.Info($"Advertisement {placementId} ended: {result}");
        if (result == AdResult.Skipped && placementId == rewardedVideoAd)
            DatabaseHighscore.instance?.ShowMessage(RewardSkippedMessage);
        if (result != AdResult.Finished)
            return;
        if (placementId == rewardedVideoAd)
        {
            Engine.Log.Info(RewardedLine);
            var d = DataManager.instance;
            if (d == null)
                return;
            int reward = RewardAmount(d);
            d.AddCoins(reward);
            d.NoteCoinsEarned(CoinSource.Videos, reward);
            Engine.Instances.Live<IMenuRefresh>()?.SetAndCheck();
            Menus.MainMenu.instance?.ShowCoinsPaid(reward);
        }
        else if (placementId == interstitialAd)
        {
            Engine.Log.Info(InterstitialFinishedLine);
        }
    }
}
