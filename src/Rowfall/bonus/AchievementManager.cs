using System.Globalization;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Bonus;

/// <summary>
/// The achievements screen: five bars and progress texts for the shot-down bricks. Each fill status image is the
/// cover of the unreached part; its left edge moves right by the share of the threshold reached. Refreshed every time
/// the screen is shown.
/// </summary>
public sealed class AchievementManager : Singleton<AchievementManager>
{
    public UiImage? FirstAchievementFillStatus;
    public UiImage? SecondAchievementFillStatus;
    public UiImage? ThirdAchievementFillStatus;
    public UiImage? FourthAchievementFillStatus;
    public UiImage? FifthAchievementFillStatus;
    public UiText? FirstAchievementProgressText;
    public UiText? SecondAchievementProgressText;
    public UiText? ThirdAchievementProgressText;
    public UiText? FourthAchievementProgressText;
    public UiText? FifthAchievementProgressText;
    public int firstAchievementProgress;
    public int secondAchievementProgress;
    public int thirdAchievementProgress;
    public int fourthAchievementProgress;
    public int fifthAchievementProgress;

    protected internal override void OnEnable() => SetAchievementFillStatus();

    public void SetAchievementFillStatus()
    {
        CalculateProgress();
        var t = DataManager.AchievementThresholds;
        SetBar(FirstAchievementFillStatus, t[0], firstAchievementProgress);
        SetBar(SecondAchievementFillStatus, t[1], secondAchievementProgress);
        SetBar(ThirdAchievementFillStatus, t[2], thirdAchievementProgress);
        SetBar(FourthAchievementFillStatus, t[3], fourthAchievementProgress);
        SetBar(FifthAchievementFillStatus, t[4], fifthAchievementProgress);
    }

    private void CalculateProgress()
    {
        int n = DataManager.instance?.shotDownBricks ?? 0;
        var t = DataManager.AchievementThresholds;
        firstAchievementProgress = n % t[0];
        secondAchievementProgress = n % t[1];
        thirdAchievementProgress = n % t[2];
        fourthAchievementProgress = n % t[3];
        fifthAchievementProgress = n % t[4];
        SetProgressText(FirstAchievementProgressText, firstAchievementProgress);
        SetProgressText(SecondAchievementProgressText, secondAchievementProgress);
        SetProgressText(ThirdAchievementProgressText, thirdAchievementProgress);
        SetProgressText(FourthAchievementProgressText, fourthAchievementProgress);
        SetProgressText(FifthAchievementProgressText, fifthAchievementProgress);
    }

    private static void SetProgressText(UiText? text, int progress)
    {
        if (text != null)
            text.Text = progress.ToString(CultureInfo.InvariantCulture);
    }

    private void SetBar(UiImage? fillStatus, int mod, int progress)
    {
        if (fillStatus != null)
            fillStatus.OffsetMin = new Microsoft.Xna.Framework.Vector2(CalculateOffset(fillStatus, mod, progress), 0f);
    }

    /// <summary>Width of the image's rectangle as if its lower-left corner had no offset, so a refresh does not
    /// depend on the offset an earlier one left.</summary>
    private static float GetFillStatusWidth(UiImage fillStatus) => fillStatus.Rect.W + fillStatus.OffsetMin.X;

    private static float CalculateOffset(UiImage fillStatus, int mod, float progress) =>
        GetFillStatusWidth(fillStatus) / mod * progress;
}
