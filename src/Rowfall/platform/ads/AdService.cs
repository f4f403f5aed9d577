namespace Rowfall.Platform.Ads;

/// <summary>
/// House advertising: full-screen advertisements for this game, drawn by <see cref="AdOverlay"/> above everything.
/// Placements "video" (an interstitial, closable after <see cref="InterstitialCloseSeconds"/>) and "rewardedVideo"
/// (runs <see cref="RewardedSeconds"/>; closing it early skips it). A placement becomes ready
/// <see cref="ReadySeconds"/> real seconds after initialisation and again after each show. The rewarded placement
/// has a limited fill, as a real advertising network has: one video at start-up, and one more once a run or battle
/// has ended (<see cref="FillAfterRun"/>); a video watched to its end takes it, so the placement is not ready again
/// until the next run ends. A skipped or failed video leaves the video in place.
/// </summary>
public sealed class AdService
{
    public const string InterstitialPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    public const string DesktopGameIdSetting = "ads.gameId.desktop";
    public const string OtherGameIdSetting = "ads.gameId.other";
    public const string TestModeSetting = "ads.testMode";

    /// <summary>Real seconds from initialisation, or from the end of a show, until a placement is ready.</summary>
    public const float ReadySeconds = 2f;

    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public const float InterstitialCloseSeconds = 3f;

    /// <summary>Real seconds a rewarded video runs.</summary>
    public const float RewardedSeconds = 5f;

    private readonly Engine _engine;
    private readonly List<IAdListener> _listeners = new();
    private readonly AdPlacement[] _placements =
    [
        new(InterstitialPlacement, rewarded: false),
        new(RewardedPlacement, rewarded: true),
    ];
    private AdOverlay? _overlay;

    internal AdService(Engine engine) => _engine = engine;

    public bool IsInitialized { get; private set; }

    public string GameId { get; private set; } = "";

    public bool TestMode { get; private set; }

    /// <summary>The placement on screen, or null.</summary>
    public string? Showing => _overlay != null && _overlay.IsOpen ? _overlay.Placement?.Id : null;

    /// <summary>The overlay's object (kept across scene loads); null before initialisation.</summary>
    public AdOverlay? Overlay => _overlay;

    /// <summary>Starts the service: placements become ready after <see cref="ReadySeconds"/>. Later calls do nothing.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized)
            return;
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        double readyAt = _engine.Time.RealTime + ReadySeconds;
        foreach (var p in _placements)
        {
            p.ReadyAt = readyAt;
            p.Fill = 1;
        }
        var go = _engine.CreateObject("Advertising");
        go.KeepAcrossLoads();
        _overlay = go.AddComponent<AdOverlay>(o => o.Service = this);
        _engine.Log.Info($"Advertising service started for game {gameId}{(testMode ? " in test mode" : "")}");
    }

    public void AddListener(IAdListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
            _told = _listeners.ToArray();
        }
    }

    public void RemoveListener(IAdListener listener)
    {
        if (_listeners.Remove(listener))
            _told = _listeners.ToArray();
    }

    public bool IsReady(string placementId)
    {
        var p = Find(placementId);
        return p != null && p.Ready && p.HasVideo;
    }

    /// <summary>True while the placement has a video to show (now or once its wait is over).</summary>
    public bool HasVideo(string placementId) => Find(placementId)?.HasVideo == true;

    /// <summary>A run or battle has ended: a limited placement gets its one video back (videos are not hoarded).</summary>
    public void FillAfterRun()
    {
        foreach (var p in _placements)
            if (p.Limited)
                p.Fill = 1;
    }

    /// <summary>Shows the placement full-screen; its end is reported to the listeners.</summary>
    public void Show(string placementId)
    {
        var p = Find(placementId);
        string? refusal = p == null ? $"no advertising placement {placementId}"
            : !IsInitialized ? "advertising is not initialised"
            : Showing != null ? $"{placementId} cannot be shown while {Showing} is showing"
            : !p.Ready || !p.HasVideo ? $"{placementId} is not ready"
            : null;
        if (refusal != null)
        {
            foreach (var l in Snapshot())
            {
                l.OnAdError(refusal);
                l.OnAdFinish(placementId, AdResult.Failed);
            }
            return;
        }
        p!.Ready = false;
        p.ReadyAt = double.PositiveInfinity;
        _overlay!.Open(p, TestMode);
        foreach (var l in Snapshot())
            l.OnAdStart(p.Id);
    }

    /// <summary>Every frame, from the overlay: placements whose time has come become ready.</summary>
    internal void Tick()
    {
        double now = _engine.Time.RealTime;
        foreach (var p in _placements)
        {
            if (p.Ready || now < p.ReadyAt || !p.HasVideo)
                continue;
            p.Ready = true;
            foreach (var l in Snapshot())
                l.OnAdReady(p.Id);
        }
    }

    /// <summary>The overlay closed.</summary>
    internal void Ended(AdPlacement p, AdResult result)
    {
        p.ReadyAt = _engine.Time.RealTime + ReadySeconds;
        if (p.Limited && result == AdResult.Finished)
            p.Fill = 0;
        foreach (var l in Snapshot())
            l.OnAdFinish(p.Id, result);
    }

    private AdPlacement? Find(string id)
    {
        foreach (var p in _placements)
            if (p.Id == id)
                return p;
        return null;
    }

    // A listener may add or remove listeners while it is told: they are told from a copy, made when the listeners
    // change (so telling them allocates nothing).
    private IAdListener[]? _told;

    private IAdListener[] Snapshot() => _told ??= _listeners.ToArray();
}
