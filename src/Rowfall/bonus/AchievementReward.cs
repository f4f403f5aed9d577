using Microsoft.Xna.Framework;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Bonus;

/// <summary>The transient achievement lines of the game scenes: lines of one brick stack up; the earliest pending
/// timer clears them all.</summary>
public sealed class AchievementReward : Singleton<AchievementReward>, IAchievementAnnouncer
{
    /// <summary>Game seconds the lines stay up.</summary>
    public const float ShowSeconds = 2f;

    private static readonly string[] s_lines =
    [
        "Achievement 1 000 bricks complete!\n",
        "Achievement 5 000 bricks complete!\n",
        "Achievement 25 000 bricks complete!\n",
        "Achievement 50 000 bricks complete!\n",
        "Achievement 100 000 bricks complete!\n",
    ];

    /// <summary>Height of one line and the margin above and below the lines on the banner, canvas units.</summary>
    public const float LineHeight = 38f, BannerPadding = 14f;

    /// <summary>Middle of the lines above the canvas centre.</summary>
    public const float CentreY = 40f;

    public UiText? AchievementRewardText;

    /// <summary>The dark banner under the lines; shown with them, as tall as they are.</summary>
    public UiPanel? Banner;

    /// <summary>The text shown so far.</summary>
    public string s = "";

    /// <summary>Line of achievement 1 to 5, with its line break; empty for any other number.</summary>
    public static string LineOf(int achievement) => achievement is >= 1 and <= 5 ? s_lines[achievement - 1] : "";

    public void SetText(int bonusNumber)
    {
        s += LineOf(bonusNumber);
        if (AchievementRewardText != null)
            AchievementRewardText.Text = s;
        FitBanner();
        StartTimer(ShowSeconds);
    }

    protected internal override void OnTimer(int id)
    {
        if (AchievementRewardText != null)
            AchievementRewardText.Text = "";
        s = "";
        FitBanner();
    }

    private void FitBanner()
    {
        int lines = s.AsSpan().Count('\n');
        if (Banner == null)
            return;
        Banner.GameObject.SetActive(lines > 0);
        if (lines == 0)
            return;
        float half = lines * LineHeight / 2f + BannerPadding;
        Banner.OffsetMin = new Vector2(16f, CentreY - half);
        Banner.OffsetMax = new Vector2(-16f, CentreY + half);
        // Each line ends with a break, so the text holds one empty line after the last: its box sits half a line
        // lower for the written lines to centre on the banner.
        if (AchievementRewardText != null)
        {
            AchievementRewardText.OffsetMin = Banner.OffsetMin - new Vector2(0f, LineHeight / 2f);
            AchievementRewardText.OffsetMax = Banner.OffsetMax - new Vector2(0f, LineHeight / 2f);
        }
    }
}
