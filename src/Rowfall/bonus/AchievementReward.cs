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

    public UiText? AchievementRewardText;

    /// <summary>The text shown so far.</summary>
    public string s = "";

    /// <summary>Line of achievement 1 to 5, with its line break; empty for any other number.</summary>
    public static string LineOf(int achievement) => achievement is >= 1 and <= 5 ? s_lines[achievement - 1] : "";

    public void SetText(int bonusNumber)
    {
        s += LineOf(bonusNumber);
        if (AchievementRewardText != null)
            AchievementRewardText.Text = s;
        StartTimer(ShowSeconds);
    }

    protected internal override void OnTimer(int id)
    {
        if (AchievementRewardText != null)
            AchievementRewardText.Text = "";
        s = "";
    }
}
