/*
 * Checks the short-lived lines of BonusInfoText and AchievementReward, and what DataManager pays
 * when the count of shot-down bricks reaches a threshold. The tests reach both text objects
 * through their static instance, after FieldRun has run at least one frame. A SetText call shows
 * its text at once and starts a timer of about two seconds in scaled game time. Timers are not
 * restarted by later calls, and one that runs out clears whatever is on show, so the RunSeconds
 * values here are placed just before or just after such a moment.
 */
using Rowfall.Bonus;
using Rowfall.Platform;
using Rowfall.State;
using Rowfall.Tests.Field;

namespace Rowfall.Tests.Bonus;

/// <summary>The transient "Bonus collected" and achievement lines, and the achievements paid on shot-down bricks.</summary>
public sealed class BonusTextsTests
{
    /// <summary>
    /// The names belong to 1 through 5. The rows for 0 and 6 sit just outside and leave the bare
    /// prefix instead of failing.
    /// </summary>
    [Theory]
    [InlineData(1, "Bonus collected: Extra shooter")]
    [InlineData(2, "Bonus collected: Extra balls")]
    [InlineData(3, "Bonus collected: Freeze")]
    [InlineData(4, "Bonus collected: Extra damage")]
    [InlineData(5, "Bonus collected: Laser")]
    [InlineData(0, "Bonus collected: ")]
    [InlineData(6, "Bonus collected: ")]
    public void SetText_ShowsTheBonusNameAndKeepsTheScenesColourInTheEndlessGame(int number, string expected)
    {
        using var run = new FieldRun();
        run.Run(1);
        var info = BonusInfoText.instance!;
        var color = info.bonusInfoText!.Color;

        // Asking for the enemy colour must have no effect in the endless game, so the colour read
        // beforehand is compared again at the end.
        info.SetTextColor(enemy: true);
        info.SetText(number);

        Assert.Equal(expected, info.bonusInfoText.Text);
        Assert.Equal(color, info.bonusInfoText.Color);
    }

    [Fact]
    public void TwoBonusesOneAndAHalfSecondsApart_TheEarlierTimerClearsTheLaterText()
    {
        using var run = new FieldRun();
        run.Run(1);
        var info = BonusInfoText.instance!;
        var text = info.bonusInfoText!;

        // Counted from this call, the second text comes at 1.5 s, is still there at 1.95 s and is
        // gone at 2.05 s, when it is itself only 0.55 s old.
        info.SetText(3);
        run.RunSeconds(1.5);
        info.SetText(4);
        Assert.Equal("Bonus collected: Extra damage", text.Text);
        run.RunSeconds(0.45);
        Assert.Equal("Bonus collected: Extra damage", text.Text);
        run.RunSeconds(0.1);
        Assert.Equal("", text.Text);

        // This text is set at 2.05 s and would last until about 4.05 s on its own timer. The timer
        // started at 1.5 s ends at 3.5 s, and the check at 3.55 s finds the text cleared.
        info.SetText(5); // the second timer still runs and clears this one early as well
        run.RunSeconds(1.5);
        Assert.Equal("", text.Text);
    }

    /// <summary>
    /// Rewards go by divisibility and add up. The count 5000 is a multiple of 1000 and of 5000, so
    /// it pays 100 + 1500 = 1600 coins and shows two lines, while 7000 pays just the 100. 25 000
    /// adds 20 000 coins, 50 000 raises the multiplier and 100 000 the bonus cap. At a million the
    /// five lines are paid once more and the counter goes back to 0.
    /// </summary>
    [Theory]
    [InlineData(999, 100L, 0, 0, 1, 1000)]
    [InlineData(4_999, 1_600L, 0, 0, 2, 5000)]
    [InlineData(24_999, 21_600L, 0, 0, 3, 25000)]
    [InlineData(49_999, 21_600L, 1, 0, 4, 50000)]
    [InlineData(99_999, 21_600L, 1, 1, 5, 100000)]
    [InlineData(999_999, 21_600L, 1, 1, 5, 0)]
    [InlineData(1_233, 0L, 0, 0, 0, 1234)]
    [InlineData(6_999, 100L, 0, 0, 1, 7000)]
    public void ShootingDownABrick_PaysEveryAchievementWhoseThresholdItReaches(
        int before, long coins, int multiplier, int cap, int lines, int after)
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        run.Run(2);
        var d = run.Data;
        d.shotDownBricks = before;
        long wallet = d.Coins;
        int collected = d.collectedCoins;
        var reward = AchievementReward.instance!;

        var brick = run.LiveBrick();
        run.ShootDown(brick);
        // The brick's own pay varies, so it is measured from collectedCoins. Achievement coins
        // must go to the wallet alone: if they were counted in collectedCoins too, the wallet
        // check below would fail.
        long brickCoins = d.collectedCoins - collected; // the brick's own pay goes to both

        Assert.Equal(after, d.shotDownBricks);
        Assert.Equal(wallet + brickCoins + coins, d.Coins);
        Assert.Equal(1 + multiplier, d.coinsMultiplikator);
        Assert.Equal(1 + cap, d.maxOfBonus);
        string expected = "";
        // The lines stand in order from the smallest threshold up. With lines at 0 the loop is
        // skipped and the text must be empty.
        for (int k = 1; k <= lines; k++)
            expected += AchievementReward.LineOf(k);
        Assert.Equal(expected, reward.AchievementRewardText!.Text);
        // The saved count is checked just for rows that pay an achievement, so the 1234 row says
        // nothing about saving.
        if (lines > 0)
            Assert.Equal(after, SaveSystem.LoadData(run.Engine.DataDirectory)!.shotDownBricks);

        run.RunSeconds(2.05);
        Assert.Equal("", reward.AchievementRewardText.Text);
        Assert.Equal("", reward.s);
    }

    [Fact]
    public void FiveThousandthBrick_ShowsTheThousandLineAboveTheFiveThousandLine()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        run.Run(2);
        run.Data.shotDownBricks = 4_999;
        run.ShootDown(run.LiveBrick());
        // The text is spelled out here, unlike in the theory above, which builds its expectation
        // with LineOf and so would not notice a changed wording.
        Assert.Equal("Achievement 1 000 bricks complete!\nAchievement 5 000 bricks complete!\n",
            AchievementReward.instance!.AchievementRewardText!.Text);
    }

    [Fact]
    public void AchievementLines_SitOnADarkBannerAsTallAsTheyAre_GoneWithThem()
    {
        using var run = new FieldRun();
        run.Run(1);
        var reward = AchievementReward.instance!;
        var banner = reward.Banner!;
        var text = reward.AchievementRewardText!;
        Assert.False(banner.GameObject.ActiveSelf);

        reward.SetText(1);
        run.Run(1);
        Assert.True(banner.GameObject.ActiveInHierarchy);
        // The height comes from the offsets. It is kept to be compared with the height after a
        // second line is added.
        float oneLine = banner.OffsetMax.Y - banner.OffsetMin.Y;
        Assert.True(banner.Color.A >= 0.8f && banner.Color.R + banner.Color.G + banner.Color.B < 0.6f, "a dark, nearly opaque backing");
        var order = run.Engine.Ui.DrawOrder;
        // Both start at -1 for "not found". The later condition fails if either one is missing
        // from the draw order, since a banner index of 0 or more can't be below -1.
        int bannerAt = -1, textAt = -1;
        for (int i = 0; i < order.Count; i++)
        {
            if (ReferenceEquals(order[i], banner))
                bannerAt = i;
            if (ReferenceEquals(order[i], text))
                textAt = i;
        }
        Assert.True(bannerAt >= 0 && bannerAt < textAt, "the banner is drawn under the lines");

        reward.SetText(2);
        // No frame runs between SetText and this reading, so the banner has to be resized inside
        // SetText itself.
        float twoLines = banner.OffsetMax.Y - banner.OffsetMin.Y;
        Assert.Equal(AchievementReward.LineHeight, twoLines - oneLine, 3);
        // The text's box is the banner's, half a line lower for the empty line after the last break.
        Assert.Equal(banner.OffsetMax - banner.OffsetMin, text.OffsetMax - text.OffsetMin);
        Assert.Equal(banner.OffsetMin.Y - AchievementReward.LineHeight / 2f, text.OffsetMin.Y, 3);

        run.RunSeconds(AchievementReward.ShowSeconds + 0.05);
        Assert.Equal("", text.Text);
        Assert.False(banner.GameObject.ActiveSelf);
    }

    [Fact]
    public void AchievementLines_OutsideOneToFive_AddNothingButStillStartATimer()
    {
        using var run = new FieldRun();
        run.Run(1);
        var reward = AchievementReward.instance!;
        reward.SetText(2);
        // The unknown number 9 arrives at 1 s and leaves the text alone. At 2.05 s the first timer
        // has run out and cleared it, although the last call was just 1.05 s ago.
        run.RunSeconds(1);
        reward.SetText(9);
        Assert.Equal("Achievement 5 000 bricks complete!\n", reward.AchievementRewardText!.Text);
        run.RunSeconds(1.05);
        Assert.Equal("", reward.AchievementRewardText.Text);
    }

    [Fact]
    public void Timers_StandStillWhilePaused()
    {
        using var run = new FieldRun();
        run.Run(1);
        var info = BonusInfoText.instance!;
        info.SetText(1);
        run.RunSeconds(1);
        // The five seconds at scale 0 must not count. Scaled time is 1 s before the pause plus
        // 1.05 s after it, just past the two-second limit.
        run.Engine.Time.TimeScale = 0f;
        run.RunSeconds(5);
        Assert.Equal("Bonus collected: Extra shooter", info.bonusInfoText!.Text);
        run.Engine.Time.TimeScale = 1f;
        run.RunSeconds(1.05);
        Assert.Equal("", info.bonusInfoText.Text);
    }
}
