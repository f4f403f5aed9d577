/*
 * Boots the whole game headless on a temporary directory and works its menu through named buttons,
 * one frame at a time. The helpers form a chain: wait for the video, watch it, play a run and come
 * back to the menu. Each expects the main menu on screen and leaves it there for the next. The
 * tests check the service's state together with the button's text and whether it can be pressed,
 * since a player sees the latter.
 */
using Rowfall.Menus;
using Rowfall.Online;
using Rowfall.Platform;
using Rowfall.Platform.Ads;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.State;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Ads;

/// <summary>The rewarded video's fill on the real game: one video at the first menu, one after every finished run or
/// battle; a watched video is gone until the next run ends, and the button says how to get another.</summary>
public sealed class RewardFillTests : IDisposable
{
    private readonly TempDataDir _dir = new();
    private readonly GameSession _session;

    public RewardFillTests() =>
        _session = GameSetup.Boot(new LaunchOptions { DataDirectory = _dir.Path, Seed = 4 });

    public void Dispose()
    {
        _session.Dispose();
        _dir.Dispose();
    }

    private Engine Engine => _session.Engine;

    private AdService Ads => Engine.Services.Ads;

    /// <summary>
    /// Looked up on each use because leaving the menu for a run and coming back loads its scene
    /// again.
    /// </summary>
    private UiButton RewardButton => (UiButton)ScreenPresses.Shown(Engine, "rewardButton");

    private string RewardText => MainMenu.instance!.rewardButtonText.Text;

    /// <summary>
    /// Rounds up to whole frames, so at least the requested time passes.
    /// </summary>
    private void Seconds(float seconds) => HeadlessHost.Run(_session, (int)MathF.Ceiling(seconds / HeadlessHost.FrameTime));

    private void WaitForTheVideo()
    {
        for (int i = 0; i < 600 && !Ads.IsReady(AdService.RewardedPlacement); i++)
            HeadlessHost.Run(_session, 1);
        // Two more frames let the menu button catch up with the service before its state and text
        // are checked.
        HeadlessHost.Run(_session, 2);
        Assert.True(RewardButton.Interactable);
        Assert.StartsWith("Bonus coins: ", RewardText);
    }

    private void WatchToTheEnd()
    {
        // PressMiddle returns null when the press reaches no usable button, so this also checks
        // that the button can be pressed.
        Assert.NotNull(ScreenPresses.PressMiddle(Engine, "rewardButton"));
        HeadlessHost.Run(_session, 2);
        Assert.Equal(AdService.RewardedPlacement, Ads.Showing);
        Seconds(AdService.RewardedSeconds + 0.2f);
        Assert.Null(Ads.Showing);
    }

    /// <summary>Starts a run from the menu's button and ends it as a brick at the bottom line does.</summary>
    private void PlayARunToItsEnd(string button, int scene)
    {
        // "Battle" is a marker in the test data and no button name: that mode is started by
        // calling the menu's method, the others by pressing the named button.
        if (button == "Battle")
        {
            MainMenu.instance!.PlayBattleMode();
        }
        else
        {
            Assert.NotNull(ScreenPresses.PressMiddle(Engine, button));
        }
        HeadlessHost.Run(_session, 10);
        Assert.Equal(scene, Engine.Scenes.ActiveSceneIndex);
        var end = EndGameManager.instance!;
        if (scene == SceneIndex.Battle)
        {
            end.EndBattleGame();
            // Lets the battle's result run for 90 frames before leaving through its menu; the
            // other modes leave straight after the end.
            HeadlessHost.Run(_session, 90);
            Engine.FindComponent<Rowfall.Battle.BattleGameMenu>()!.BactToMainMenu();
        }
        else
        {
            end.EndGame();
            end.GoToMainMenu();
        }
        // Returning to the menu may take a number of frames. The wait is bounded, so the test
        // moves on even if the menu doesn't come.
        for (int i = 0; i < 600 && Engine.Scenes.ActiveSceneIndex != SceneIndex.MainMenu; i++)
            HeadlessHost.Run(_session, 1);
        HeadlessHost.Run(_session, 2);
        // An interstitial or the result's own screens may follow a run; close whatever blocks the menu.
        while (Ads.Showing != null)
        {
            // Waits out the time during which an interstitial refuses to close; a click made
            // earlier would do nothing and the loop would go round again.
            Seconds(AdService.InterstitialCloseSeconds + 0.2f);
            Ads.Overlay!.CloseButton.Click();
            HeadlessHost.Run(_session, 2);
        }
    }

    [Theory]
    [InlineData("PlayEndlessMode", SceneIndex.Endless)]
    [InlineData("Battle", SceneIndex.Battle)]
    public void A_watched_video_is_gone_until_the_next_run_or_battle_ends(string button, int scene)
    {
        WaitForTheVideo();
        long coins = DataManager.instance!.Coins;
        WatchToTheEnd();
        // Measures the payment as a difference, so the test doesn't depend on the reward formula.
        long paid = DataManager.instance!.Coins - coins;
        Assert.True(paid > 0);

        // However long the player waits, no second video and no second payment in this visit.
        Seconds(AdService.ReadySeconds * 4);
        Assert.False(Ads.IsReady(AdService.RewardedPlacement));
        Assert.False(RewardButton.Interactable);
        Assert.Equal(AdManager.NoVideoText, RewardText);
        Assert.Null(ScreenPresses.PressMiddle(Engine, "rewardButton"));
        Assert.Null(Ads.Showing);
        Assert.Equal(coins + paid, DataManager.instance!.Coins);

        PlayARunToItsEnd(button, scene);
        WaitForTheVideo();
        // Reads the balance again because the run itself may have changed it; the comparison below
        // then covers the second video alone.
        coins = DataManager.instance!.Coins;
        WatchToTheEnd();
        Assert.True(DataManager.instance!.Coins > coins);
        Seconds(AdService.ReadySeconds * 2);
        Assert.Equal(AdManager.NoVideoText, RewardText);
    }

    [Fact]
    public void A_skipped_video_stays_for_another_try_and_a_new_process_has_one_at_its_first_menu()
    {
        WaitForTheVideo();
        Assert.NotNull(ScreenPresses.PressMiddle(Engine, "rewardButton"));
        // Stops the video after 30 frames, well before its end, so that closing counts as a skip.
        // HasVideo stays true after it, and the video can be played once the loading time has
        // passed.
        HeadlessHost.Run(_session, 30);
        Assert.NotNull(ScreenPresses.PressMiddle(Engine, "AdClose"));
        HeadlessHost.Run(_session, 2);
        Assert.True(Ads.HasVideo(AdService.RewardedPlacement));
        Seconds(AdService.ReadySeconds + 0.2f);
        Assert.True(RewardButton.Interactable);
        WatchToTheEnd();
        Assert.False(Ads.HasVideo(AdService.RewardedPlacement));

        // Boots a second game on the same directory after the first has used its video. It still
        // gets one, so a spent video isn't carried over through the saved data.
        using var second = GameSetup.Boot(new LaunchOptions { DataDirectory = _dir.Path, Seed = 5 });
        for (int i = 0; i < 600 && !second.Engine.Services.Ads.IsReady(AdService.RewardedPlacement); i++)
            HeadlessHost.Run(second, 1);
        Assert.True(second.Engine.Services.Ads.IsReady(AdService.RewardedPlacement));
    }
}
