using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Bonus;

/// <summary>
/// Marks the achievements already reached on the achievements screen, each time it is shown: a reached goal says so
/// (and how often), and that its count starts again towards the next time, so "398 / 1 000" beside "1398 / 5 000"
/// reads as it is meant.
/// </summary>
public sealed class AchievementMarks : Component
{
    public static readonly int[] Thresholds = [1_000, 5_000, 25_000, 50_000, 100_000];

    /// <summary>One mark per achievement, in order (scene data).</summary>
    public UiText?[] Marks = [];

    /// <summary>The mark of a goal reached <paramref name="times"/> times: empty while never reached.</summary>
    public static string MarkOf(int times) => times switch
    {
        <= 0 => "",
        1 => "Reached! Counting on",
        _ => "Reached " + NumberText.Of(times) + "x! Counting on",
    };

    protected internal override void OnEnable()
    {
        int n = DataManager.instance?.shotDownBricks ?? 0;
        for (int i = 0; i < Marks.Length && i < Thresholds.Length; i++)
        {
            var mark = Marks[i];
            if (mark == null)
                continue;
            string text = MarkOf(n / Thresholds[i]);
            mark.Text = text;
            mark.GameObject.SetActive(text.Length > 0);
        }
    }
}
