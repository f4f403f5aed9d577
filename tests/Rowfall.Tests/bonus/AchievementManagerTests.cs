/*
 * Checks the texts and bars of the achievements screen against a total of bricks shot down that
 * the test sets itself. Progress towards a threshold is the remainder of that total, so it starts
 * again from zero after each multiple. The screen is added inactive and computes its values when
 * it is activated, so the total has to be set first. The helper arrays and the thresholds share
 * one order, from first to fifth achievement, and are compared by index.
 */
using Rowfall.Bonus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.Field;

namespace Rowfall.Tests.Bonus;

/// <summary>The achievements screen: progress texts and bars, refreshed each time it is shown.</summary>
public sealed class AchievementManagerTests
{
    private static readonly int[] s_thresholds = [1_000, 5_000, 25_000, 50_000, 100_000];

    private static UiImage[] Bars(AchievementManager m) =>
        [m.FirstAchievementFillStatus!, m.SecondAchievementFillStatus!, m.ThirdAchievementFillStatus!,
            m.FourthAchievementFillStatus!, m.FifthAchievementFillStatus!];

    private static string[] Texts(AchievementManager m) =>
        [m.FirstAchievementProgressText!.Text, m.SecondAchievementProgressText!.Text, m.ThirdAchievementProgressText!.Text,
            m.FourthAchievementProgressText!.Text, m.FifthAchievementProgressText!.Text];

    [Fact]
    public void ShownAt12345_TextsAndBarsShowEachShareAndARefreshGivesTheSameBars()
    {
        using var run = new FieldRun();
        run.Run(1);
        run.Data.shotDownBricks = 12_345;
        var screen = AchievementsUi.AddTo(run.Engine, null);
        var m = screen.GetComponent<AchievementManager>()!;
        Assert.False(screen.ActiveSelf);

        screen.SetActive(true);
        // 12345 leaves 345 over 1000 and 2345 over 5000; the three larger thresholds are not
        // reached yet, so they show the whole total.
        Assert.Equal(["345", "2345", "12345", "12345", "12345"], Texts(m));
        Assert.Equal([345, 2345, 12345, 12345, 12345],
            new[] { m.firstAchievementProgress, m.secondAchievementProgress, m.thirdAchievementProgress, m.fourthAchievementProgress, m.fifthAchievementProgress });
        var bars = Bars(m);
        int[] progress = [345, 2345, 12345, 12345, 12345];
        var first = new float[5];
        for (int i = 0; i < 5; i++)
        {
            // The rectangle's width is what remains after the left offset, so adding the offset
            // gives the full width. The offset is the progress share of it: 345 of 1000 moves the
            // edge by 34.5%, 2345 of 5000 by 46.9%.
            var (_, _, w, _) = bars[i].Rect;
            float full = w + bars[i].OffsetMin.X;
            Assert.True(full > 100f);
            Assert.Equal(full / s_thresholds[i] * progress[i], bars[i].OffsetMin.X, 3);
            Assert.Equal(0f, bars[i].OffsetMin.Y);
            first[i] = bars[i].OffsetMin.X;
        }

        // A second pass starts from bars that are already offset. Equal results show that the
        // share is not taken from the shrunken width.
        m.SetAchievementFillStatus();
        for (int i = 0; i < 5; i++)
            Assert.Equal(first[i], bars[i].OffsetMin.X);
    }

    [Fact]
    public void ShownAgainAfterTheWrap_ShowsNoProgress()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        run.Run(2);
        // One below the wrap, so each remainder is at its largest; the single brick shot below
        // takes the total back to 0.
        run.Data.shotDownBricks = 999_999;
        var screen = AchievementsUi.AddTo(run.Engine, null);
        var m = screen.GetComponent<AchievementManager>()!;
        screen.SetActive(true);
        Assert.Equal(["999", "4999", "24999", "49999", "99999"], Texts(m));
        screen.FindChild("Close")!.GetComponent<UiButton>()!.Click();
        Assert.False(screen.ActiveSelf);

        run.ShootDown(run.LiveBrick());
        Assert.Equal(0, run.Data.shotDownBricks);
        screen.SetActive(true);
        Assert.Equal(["0", "0", "0", "0", "0"], Texts(m));
        Assert.All(Bars(m), bar => Assert.Equal(0f, bar.OffsetMin.X));
    }
}
