/*
 * Boots the whole game headless and presses the reward button on screen, once closing the video
 * early and once letting it run out. Both cases share the run-up, part at the close button, and
 * are then judged by coins and popup text against the state noted before the press.
 */
using Rowfall.Online;
using Rowfall.Platform;
using Rowfall.Platform.Ads;
using Rowfall.Scenes;
using Rowfall.Tests.State;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Ads;

/// <summary>The rewarded video on the real main menu: skipping it says that no coins were paid.</summary>
public sealed class RewardSkipMessageTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Skipping_the_rewarded_video_says_no_coins_were_paid_and_watching_it_says_nothing(bool skip)
    {
        using var dir = new TempDataDir();
        using var session = GameSetup.Boot(new LaunchOptions { DataDirectory = dir.Path, Seed = 4 });
        var engine = session.Engine;
        var ads = engine.Services.Ads;
        for (int i = 0; i < 600 && !ads.IsReady(AdService.RewardedPlacement); i++)
            HeadlessHost.Run(session, 1);
        HeadlessHost.Run(session, 2);
        var table = DatabaseHighscore.instance!;
        // Cleared so that a message found later must come from this video and not from start-up.
        table.popUpMessage.Text = "";
        long coins = Rowfall.State.DataManager.instance!.Coins;

        Assert.NotNull(ScreenPresses.PressMiddle(engine, "rewardButton"));
        HeadlessHost.Run(session, 30);
        Assert.Equal(AdService.RewardedPlacement, ads.Showing);
        // Watching runs the video's full length in frames, rounded up, plus two; the 30 frames
        // already run add to that margin.
        if (skip)
            Assert.NotNull(ScreenPresses.PressMiddle(engine, "AdClose"));
        else
            HeadlessHost.Run(session, (int)MathF.Ceiling(AdService.RewardedSeconds / HeadlessHost.FrameTime) + 2);
        HeadlessHost.Run(session, 2);

        Assert.Null(ads.Showing);
        if (skip)
        {
            Assert.Equal(coins, Rowfall.State.DataManager.instance!.Coins);
            Assert.True(table.popUpPanel.ActiveInHierarchy);
            Assert.Equal(AdManager.RewardSkippedMessage, table.popUpMessage.Text);
        }
        else
        {
            // Checks only that coins rose, not by how much.
            Assert.True(Rowfall.State.DataManager.instance!.Coins > coins);
            Assert.NotEqual(AdManager.RewardSkippedMessage, table.popUpMessage.Text);
        }
    }
}
