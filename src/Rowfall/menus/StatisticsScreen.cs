/*
 * Fills the statistics texts and lays out the chart each time the screen is enabled; without game
 * state it leaves everything as it was. OnEnable does all the drawing, while the static methods
 * only turn numbers into text. Bar i and mark i both stand for recent run i, so lengthMarks needs
 * an entry for each of scoreBars. Scores and lengths are scaled separately, each to its own
 * maximum, so a bar's height says nothing about its mark's.
 */
using System.Globalization;
using System.Text;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Menus;

/// <summary>The statistics screen: totals over every computer of this progress, and a chart of the last runs' scores
/// (bars) and lengths (markers), refreshed each time it is shown.</summary>
public sealed class StatisticsScreen : Component
{
    public const string NoRunsText = "Play a run to see it here.";

    public UiText totals = null!;
    public UiText details = null!;
    public UiImage[] scoreBars = [];
    public UiImage[] lengthMarks = [];
    public UiText chartNote = null!;

    /// <summary>Height of the chart's plot, canvas pixels; bars grow from its bottom.</summary>
    public float chartHeight = 160f;

    protected internal override void OnEnable()
    {
        var d = DataManager.instance;
        if (d == null)
            return;
        var stats = d.StatisticsStore.Statistics;
        totals.Text = Totals(stats);
        details.Text = Details(stats);
        var recent = stats.Recent();
        // Max throws on an empty list of numbers, hence the count test; the floor of 1 keeps the
        // divisions below from dividing by zero.
        long maxScore = Math.Max(1, recent.Count == 0 ? 1 : recent.Max(r => r.Score));
        double maxSeconds = Math.Max(1, recent.Count == 0 ? 1 : recent.Max(r => r.Seconds));
        for (int i = 0; i < scoreBars.Length; i++)
        {
            bool shown = i < recent.Count;
            scoreBars[i].GameObject.SetActive(shown);
            lengthMarks[i].GameObject.SetActive(shown);
            if (!shown)
                continue;
            // With a height of 160 and a best of 2000, a score of 500 gives 40 pixels. A score of
            // 10 would give 0.8, so the minimum of 3 keeps the bar visible. The cast to double
            // avoids integer division.
            float h = Math.Max(3f, chartHeight * (float)(recent[i].Score / (double)maxScore));
            scoreBars[i].OffsetMax.Y = scoreBars[i].OffsetMin.Y + h;
            float y = chartHeight * (float)(recent[i].Seconds / maxSeconds);
            var mark = lengthMarks[i];
            // Measured before either edge moves, so the mark keeps its height while its centre
            // goes to y: size 6 at y 80 spans 77 to 83 above the bar's bottom.
            float size = mark.OffsetMax.Y - mark.OffsetMin.Y;
            mark.OffsetMin.Y = scoreBars[i].OffsetMin.Y + y - size / 2f;
            mark.OffsetMax.Y = mark.OffsetMin.Y + size;
        }
        chartNote.Text = recent.Count == 0 ? NoRunsText
            : $"{(recent.Count == 1 ? "Last run" : $"Last {recent.Count} runs")} · best {NumberText.Of(maxScore)} points · longest {Duration(maxSeconds)}";
    }

    public static string Totals(PlayStatistics s) =>
        $"Runs played: {NumberText.Of(s.Runs)}\nTime played: {Duration(s.RunSeconds)}\nBricks shot down: {NumberText.Of(s.Bricks)}\n" +
        $"Best run: {NumberText.Of(s.BestRun)}\nAverage run: {Duration(s.AverageRunSeconds)}";

    public static string Details(PlayStatistics s)
    {
        var b = new StringBuilder();
        b.Append("Bonuses used: ")
            .Append(CultureInfo.InvariantCulture, $"Extra shooter {s.Bonus(1)}, Extra balls {s.Bonus(2)}, Freeze {s.Bonus(3)}, ")
            .Append(CultureInfo.InvariantCulture, $"Extra damage {s.Bonus(4)}, Laser {s.Bonus(5)}\n");
        b.Append("Battles won / lost / drawn: ");
        // The order must match the index passed to Battles, since k picks both the name and the
        // counts.
        string[] names = ["Easy", "Medium", "Hard"];
        for (int k = 0; k < 3; k++)
        {
            b.Append(CultureInfo.InvariantCulture,
                $"{names[k]} {s.Battles(k, BattleOutcome.Won)}/{s.Battles(k, BattleOutcome.Lost)}/{s.Battles(k, BattleOutcome.Drawn)}");
            b.Append(k < 2 ? ", " : "\n");
        }
        b.Append("Coins earned: ")
            .Append(CultureInfo.InvariantCulture, $"runs {NumberText.Of(s.Coins(CoinSource.Runs))}, battles {NumberText.Of(s.Coins(CoinSource.Battles))}, ")
            .Append(CultureInfo.InvariantCulture, $"videos {NumberText.Of(s.Coins(CoinSource.Videos))}, achievements {NumberText.Of(s.Coins(CoinSource.Achievements))}");
        return b.ToString();
    }

    public static string Duration(double seconds)
    {
        // Rounding comes before the unit is chosen, so 59.6 reads "1 min 00 s" and not "60 s".
        // Negative input counts as zero.
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Round(seconds)));
        // Hours come from TotalHours because Hours wraps at 24: 90061 seconds reads "25 h 01 min",
        // with the leftover second dropped.
        if (t.TotalHours >= 1)
            return string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours} h {t.Minutes:D2} min");
        if (t.TotalMinutes >= 1)
            return string.Create(CultureInfo.InvariantCulture, $"{t.Minutes} min {t.Seconds:D2} s");
        return string.Create(CultureInfo.InvariantCulture, $"{t.Seconds} s");
    }
}
