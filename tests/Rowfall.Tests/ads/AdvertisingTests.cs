/*
 * Runs the advertising manager and its service on a small engine with two scenes, and moves time
 * by stepping frames of 1/60 second, so a test need not wait out the timers. StartProcess replaces
 * the engine but keeps the data directory, so a save made before a restart is there after it. The
 * properties look up the managers, the service and the menu on each use, because a restart or
 * scene load can replace them.
 */
using Rowfall.Online;
using Rowfall.Platform;
using Rowfall.Platform.Ads;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.Cloud;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Ads;

/// <summary>The advertising manager on the house-advertising service: readiness, overlay, rewards, start-up rules.</summary>
public sealed class AdvertisingTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly TempDataDir _dir = new();
    private Engine _engine = null!;

    public AdvertisingTests() => StartProcess();

    /// <summary>A new engine stands for a new process of the game on the same data directory.</summary>
    private void StartProcess()
    {
        // The field is still null when the constructor makes the first call. On later calls the
        // old engine is closed before a new one opens the same directory.
        _engine?.Dispose();
        _engine = new Engine(new EngineOptions { Seed = 1, DataDirectory = _dir.Path, LogToFile = false });
        _engine.Scenes.Register(0, e =>
        {
            e.CreateObject("DataManager").AddComponent<DataManager>(DataManager.ApplySceneDefaults);
            e.CreateObject("MainMenu").AddComponent<RecordingMenu>();
            AdsSetup.AddTo(e);
        });
        // Scene 1 holds nothing but another AdManager, for the test that loads a duplicate beside
        // the first.
        _engine.Scenes.Register(1, e => e.CreateObject("GameAdManager").AddComponent<AdManager>());
        _engine.LoadSceneNow(0);
        _engine.Step(Dt);
    }

    /// <summary>
    /// The engine goes first because it works on the directory that is then removed.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        _dir.Dispose();
    }

    private DataManager Data => DataManager.instance!;

    private AdManager Ads => AdManager.instance!;

    private AdService Service => _engine.Services.Ads;

    private RecordingMenu Menu => _engine.FindComponent<RecordingMenu>()!;

    /// <summary>
    /// Steps whole frames until the sum reaches the given time, so the last frame may go slightly
    /// past it. Tests add or subtract a margin such as 0.1 instead of relying on an exact frame.
    /// </summary>
    private void Seconds(float seconds)
    {
        for (float t = 0; t < seconds; t += Dt)
            _engine.Step(Dt);
    }

    /// <summary>
    /// Gives up after 600 frames, ten seconds of game time, so a video that isn't loaded fails the
    /// assertion instead of hanging the test.
    /// </summary>
    private void WaitUntilRewardedReady()
    {
        for (int i = 0; i < 600 && !Ads.IsRewardedAdReady(); i++)
            _engine.Step(Dt);
        Assert.True(Ads.IsRewardedAdReady());
    }

    private int Lines(string text) => _engine.Log.Recent.Count(l => l.Text == text);

    /// <summary>
    /// The reward is the last run's coins times the multiplier: 37 * 20 = 740. With no coins
    /// collected, 100 stands in for them, so a multiplier of 5 pays 5 * 100 = 500.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 500)]
    [InlineData(0, 100, 10_000)]
    [InlineData(37, 20, 740)]
    public void A_finished_rewarded_video_pays_the_offer_each_time_saves_and_refreshes_the_menu(
        int collectedCoins, int multiplier, int reward)
    {
        Data.Coins = 1000;
        Data.collectedCoins = collectedCoins;
        Data.RewardMultiplier = multiplier;
        Assert.Equal(reward, AdManager.RewardAmount(Data));

        // Two rounds show that the payment repeats with the same offer. In the third case the
        // coins go from 1000 to 1740 and then to 2480.
        for (int round = 1; round <= 2; round++)
        {
            if (round == 2)
            {
                // The watched video is gone until a run ends, however long the menu waits.
                Seconds(AdService.ReadySeconds * 3);
                Assert.False(Ads.IsRewardedAdReady());
                Assert.False(Ads.HasRewardedVideo());
                Ads.RunFinished();
                Assert.True(Ads.HasRewardedVideo());
            }
            WaitUntilRewardedReady();
            // Clears calls recorded earlier, so the exact list checked below holds what this video
            // caused.
            Menu.Calls.Clear();
            Ads.PlayRewardedAd();
            Assert.Equal(AdService.RewardedPlacement, Service.Showing);
            Assert.False(Ads.IsRewardedAdReady());
            Seconds(AdService.RewardedSeconds + 0.1f);

            Assert.Null(Service.Showing);
            Assert.Equal(1000 + round * reward, Data.Coins);
            // Reads the file back from disk, which shows that the payment was saved as well as
            // added in memory.
            Assert.Equal(1000 + round * reward, SaveSystem.LoadData(_dir.Path)!.Coins);
            Assert.Equal(round * reward, Data.StatisticsStore.Statistics.Coins(CoinSource.Videos));
            Assert.Equal(["SetAndCheck"], Menu.Calls);
            Assert.Equal(round, Lines(AdManager.RewardedLine));
        }
        // Paying leaves the offer's two inputs untouched, which is why the second round pays the
        // same amount.
        Assert.Equal((collectedCoins, multiplier), (Data.collectedCoins, Data.RewardMultiplier));
    }

    [Fact]
    public void A_skipped_rewarded_video_and_a_finished_interstitial_pay_nothing()
    {
        // A multiplier of 50 would make any payment visible in the balance, so an unchanged 1000
        // means that nothing was paid.
        Data.Coins = 1000;
        Data.RewardMultiplier = 50;
        WaitUntilRewardedReady();

        Ads.PlayRewardedAd();
        Seconds(1f);
        Assert.True(Service.Overlay!.CloseButton.Click());
        Assert.Null(Service.Showing);

        Assert.True(Service.IsReady(AdService.InterstitialPlacement));
        Ads.PlayInterstitialAd();
        var close = Service.Overlay.CloseButton;
        // Click returns false while the overlay refuses to close. The interstitial refuses at once
        // and after one second, and accepts after InterstitialCloseSeconds more.
        Assert.False(close.Click());
        Seconds(1f);
        Assert.False(close.Click());
        Assert.Equal(AdService.InterstitialPlacement, Service.Showing);
        Seconds(AdService.InterstitialCloseSeconds);
        Assert.True(close.Click());

        Assert.Null(Service.Showing);
        Assert.Equal(1000, Data.Coins);
        Assert.Equal(0, Lines(AdManager.RewardedLine));
        Assert.Equal(1, Lines(AdManager.InterstitialFinishedLine));
        Assert.True(_engine.Log.ContainsPart("rewardedVideo ended: Skipped"));
    }

    [Fact]
    public void Placements_become_ready_after_start_up_and_again_after_each_show()
    {
        Assert.False(Ads.IsRewardedAdReady());
        // Checks 0.2 seconds before and 0.2 seconds after the loading time; the margins absorb the
        // frame already stepped at start-up and float rounding.
        Seconds(AdService.ReadySeconds - 0.2f);
        Assert.False(Ads.IsRewardedAdReady());
        Seconds(0.4f);
        Assert.True(Ads.IsRewardedAdReady());
        Assert.True(_engine.Log.Contains("rewardedVideo is ready!"));
        Assert.True(_engine.Log.Contains("video is ready!"));

        Ads.PlayRewardedAd();
        Assert.True(_engine.Log.Contains("rewardedVideo is started"));
        Seconds(AdService.RewardedSeconds + 0.1f);
        Assert.False(Ads.IsRewardedAdReady());
        // A full loading time passes without a new video because the watched one is spent. After
        // RunFinished the placement is still not ready at once, but 0.1 seconds of steps are
        // enough, since the loading time has already gone by.
        Seconds(AdService.ReadySeconds + 0.1f);
        Assert.False(Ads.IsRewardedAdReady());
        Ads.RunFinished();
        Assert.False(Ads.IsRewardedAdReady());
        Seconds(0.1f);
        Assert.True(Ads.IsRewardedAdReady());

        // The interstitial has no such limit.
        Ads.PlayInterstitialAd();
        Seconds(AdService.InterstitialCloseSeconds + 0.1f);
        Assert.True(Service.Overlay!.CloseButton.Click());
        Seconds(AdService.ReadySeconds + 0.1f);
        Assert.True(Service.IsReady(AdService.InterstitialPlacement));
    }

    [Fact]
    public void The_overlay_blocks_the_field_above_everything_while_it_shows_and_survives_a_scene_load()
    {
        Seconds(AdService.ReadySeconds + 0.1f);
        Assert.False(_engine.Ui.IsBlocking);

        Ads.PlayInterstitialAd();
        Assert.True(_engine.Ui.IsBlocking);
        var screen = Service.Overlay!.Screen;
        Assert.True(screen.IsShown);
        Assert.True(screen.BlocksField);
        // Compares the overlay with the other root elements, those without a parent; each must
        // sort strictly below it.
        Assert.All(_engine.Ui.Elements.Where(e => e.ParentElement == null && e != screen),
            e => Assert.True(e.SortingOrder < screen.SortingOrder));
        Assert.Equal((0f, 0f, UiElement.CanvasWidth, UiElement.CanvasHeight), screen.Rect);

        // Leaving a paused run: time stands still, the menu loads, the advertisement goes on in real time.
        _engine.Time.TimeScale = 0f;
        _engine.LoadSceneNow(0);
        Assert.True(_engine.Ui.IsBlocking);
        Seconds(AdService.InterstitialCloseSeconds + 0.1f);
        Assert.Equal("Thanks for watching!", Service.Overlay.CountdownText.Text);
        Assert.True(Service.Overlay.CloseButton.Click());
        Assert.False(_engine.Ui.IsBlocking);
    }

    [Fact]
    public void A_second_AdManager_destroys_itself_and_does_not_start_the_service_again()
    {
        var first = Ads;
        // Scene 1 brings a second manager while the first lives on, and going back to scene 0 runs
        // AdsSetup again. Afterwards one manager must be left, the same object as before, with one
        // start line in the log.
        _engine.LoadSceneNow(1);
        _engine.LoadSceneNow(0);
        _engine.Step(Dt);

        Assert.Same(first, AdManager.instance);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.Single(_engine.Objects, o => o.GetComponent<AdManager>() != null);
        Assert.Equal(1, _engine.Log.Recent.Count(l => l.Text.StartsWith("Advertising service started")));
        Assert.True(AdManager.runOnce);
    }

    [Fact]
    public void No_interstitial_is_shown_with_no_ads()
    {
        Seconds(AdService.ReadySeconds + 0.1f);
        Data.no_ads = true;

        Ads.PlayInterstitialAd();

        Assert.Null(Service.Showing);
        Assert.False(_engine.Ui.IsBlocking);
        // The placement is still ready, so the refused call used up no advertisement.
        Assert.True(Service.IsReady(AdService.InterstitialPlacement));
    }

    [Fact]
    public void StartMobileAds_clears_the_last_runs_coins_only_on_the_first_menu_of_a_process()
    {
        // Loading the menu again in the same process keeps the 37. A new engine sets the value to
        // 0 in memory, while the file still holds 37, so the clearing isn't saved at that point.
        Data.collectedCoins = 37;
        Data.SaveData();

        _engine.LoadSceneNow(0);
        _engine.Step(Dt);
        Assert.Equal(37, Data.collectedCoins);

        StartProcess();
        Assert.Equal(0, Data.collectedCoins);
        Assert.Equal(37, SaveSystem.LoadData(_dir.Path)!.collectedCoins);
    }
}
