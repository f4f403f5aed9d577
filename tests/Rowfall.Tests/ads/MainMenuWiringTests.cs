/*
 * Boots a real engine on a temporary data directory, builds the main menu with the ad and cloud
 * additions as scene 0, and drives it with fixed time steps and direct button clicks. The
 * constructor does all the setup and xUnit makes a new instance for each test, so both tests start
 * from a freshly loaded menu. One follows a rewarded video from the button to the saved coins; the
 * other waits for the cloud service and opens its load form.
 */
using Microsoft.Xna.Framework;
using Rowfall.Online;
using Rowfall.Platform;
using Rowfall.Platform.Ads;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.Platform;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Ads;

/// <summary>The real main menu with the advertising and cloud scene data added as the menu scene will add them.</summary>
public sealed class MainMenuWiringTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly TempDataDir _dir = new();
    private readonly Engine _engine;

    public MainMenuWiringTests()
    {
        // Written before the engine exists, so the profile name is there at whatever point the
        // settings are read.
        File.WriteAllText(Path.Combine(_dir.Path, Settings.FileName), "{\"cloud.profile\": \"wiring\"}");
        _engine = new Engine(new EngineOptions { Seed = 1, DataDirectory = _dir.Path, LogToFile = false });
        _engine.Scenes.Register(0, e =>
        {
            // Must run first: the lookups below find Canvas and the menu by name, and a missing
            // object would only show up as a null further on.
            MainMenuScene.Build(e);
            AdsSetup.AddTo(e);
            CloudSetup.AddTo(e);
            var load = CloudUi.AddTo(e, e.FindByName("Canvas")!);
            CloudUi.AddLoadButton(e, e.FindByName(MainMenuScene.MenuName)!, load, UiFactory.At(454f, 922f), new Vector2(140f, 50f));
        });
        _engine.LoadSceneNow(0);
        _engine.Step(Dt);
    }


    public void Dispose()
    {
        _engine.Dispose();
        _dir.Dispose();
    }

    private UiButton Button(string name) => _engine.FindByName(name)!.GetComponent<UiButton>()!;

    [Fact]
    public void The_reward_button_waits_for_a_rewarded_video_and_pays_when_it_finishes()
    {
        var d = DataManager.instance!;
        var reward = Button("rewardButton");
        Assert.DoesNotContain(_engine.Log.Recent, l => l.Level == LogLevel.Error);
        Assert.False(reward.Interactable);
        long before = d.Coins;
        // Worked out before the video because it depends on the player's data, which the payout
        // changes.
        int amount = AdManager.RewardAmount(d);

        // Allows at most 600 steps of 1/60 s, ten seconds of game time; the assert after the loop
        // tells a timeout from success.
        for (int i = 0; i < 600 && !reward.Interactable; i++)
            _engine.Step(Dt);
        Assert.True(reward.Interactable);
        Assert.True(reward.Click());
        Assert.Equal(AdService.RewardedPlacement, _engine.Services.Ads.Showing);
        // The extra 0.2 s is about twelve steps, so rounding in the summed time can't stop the
        // loop just short of the video's end.
        for (float t = 0; t < AdService.RewardedSeconds + 0.2f; t += Dt)
            _engine.Step(Dt);

        Assert.Null(_engine.Services.Ads.Showing);
        Assert.Equal(before + amount, d.Coins);
        // Reads the save back from disk, so a payout that only reached memory fails here.
        Assert.Equal(before + amount, SaveSystem.LoadData(_dir.Path)!.Coins);
    }

    [Fact]
    public void The_cloud_button_opens_the_cloud_form_over_the_menu()
    {
        // Real time, not a frame count: with the suite running in parallel the service may take a while to start.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!_engine.Services.Cloud.IsInitialized && clock.Elapsed < BackgroundWait.Limit)
        {
            _engine.Step(Dt);
            Thread.Sleep(1);
        }
        Assert.True(_engine.Log.Contains(CloudAutoLoad.LoadingLine));

        // The cloud controls sit on the settings screen.
        Assert.False(Button("CloudLoadButton").Click());
        Assert.True(Button("Settings Button").Click());
        Assert.True(Button("CloudLoadButton").Click());

        var form = _engine.FindComponent<CloudLoadData>()!;
        Assert.True(form.modalForm.ActiveInHierarchy);
        Assert.StartsWith("NickName:  \nCoins:   0\n", form.message.Text);
    }
}
