using Microsoft.Xna.Framework;
using Rowfall.Bonus;
using Rowfall.Platform;

namespace Rowfall.Scenes;

/// <summary>
/// The achievements screen for the main menu: five rows with a progress bar and its count. The screen starts hidden;
/// showing it (activating the returned object) refreshes the bars; its close button hides it again.
/// </summary>
public static class AchievementsUi
{
    public const float RowHeight = 132f;
    public const float BarHeight = 30f;
    public const float BarInset = 4f;
    public const int SortingOrder = 20;
    /// <summary>Name of a row's "Reached" mark.</summary>
    public const string MarkName = "Reached Mark";
    /// <summary>Inner margin of a card, both sides, canvas pixels.</summary>
    public const float Margin = 20f;
    // The count and its goal ("/ 100 000" at 18 px is about 80 px wide), and the gaps between bar, count and goal.
    private const float CountWidth = 90f;
    private const float LimitWidth = 92f;
    private const float Gap = 4f;
    private const float CountsWidth = CountWidth + LimitWidth;

    private static readonly Rgba ScreenColor = new(0.08f, 0.09f, 0.18f, 1f);
    private static readonly Rgba RowColor = new(0.14f, 0.17f, 0.32f);
    private static readonly Rgba TrackColor = new(0.05f, 0.06f, 0.12f);
    private static readonly Rgba FillColor = new(1f, 0.76f, 0.2f);
    private static readonly Rgba DimText = new(0.7f, 0.75f, 0.9f);

    private static readonly string[] s_titles = ["1 000 bricks", "5 000 bricks", "25 000 bricks", "50 000 bricks", "100 000 bricks"];
    private static readonly string[] s_rewards = ["+100 coins", "+1 500 coins", "+20 000 coins", "+1 coin multiplier", "+1 bonus of each kind in stock"];
    private static readonly string[] s_limits = ["/ 1 000", "/ 5 000", "/ 25 000", "/ 50 000", "/ 100 000"];

    /// <summary>Adds the hidden screen under <paramref name="canvasParent"/> and returns its object.</summary>
    public static GameObject AddTo(Engine engine, GameObject? canvasParent)
    {
        var screen = engine.CreateObject("Achievements", canvasParent, active: false);
        screen.AddComponent<UiPanel>(p =>
        {
            p.Sprite = "white";
            p.Color = ScreenColor;
            p.Fill(14f);
            p.BlocksField = true;
            p.SortingOrder = SortingOrder;
        });

        var title = engine.CreateObject("Title", screen);
        title.AddComponent<UiText>(t =>
        {
            t.Text = "Achievements";
            t.FontSize = 38f;
            t.Bold = true;
            t.AnchorMin = new Vector2(0f, 1f);
            t.AnchorMax = Vector2.One;
            t.OffsetMin = new Vector2(0f, -86f);
            t.OffsetMax = new Vector2(0f, -24f);
        });

        var bars = new UiImage[5];
        var texts = new UiText[5];
        var marks = new UiText?[5];
        for (int i = 0; i < 5; i++)
            (bars[i], texts[i], marks[i]) = AddRow(engine, screen, i);
        screen.AddComponent<AchievementMarks>(m => m.Marks = marks);

        var close = engine.CreateObject("Close", screen);
        close.AddComponent<UiButton>(b =>
        {
            b.Label = "Close";
            b.BackOnEscape = true;
            b.Place(new Vector2(0.5f, 0f), new Vector2(220f, 64f), new Vector2(0f, 60f));
            b.OnClick = () => screen.SetActive(false);
        });

        screen.AddComponent<AchievementManager>(m =>
        {
            m.FirstAchievementFillStatus = bars[0];
            m.SecondAchievementFillStatus = bars[1];
            m.ThirdAchievementFillStatus = bars[2];
            m.FourthAchievementFillStatus = bars[3];
            m.FifthAchievementFillStatus = bars[4];
            m.FirstAchievementProgressText = texts[0];
            m.SecondAchievementProgressText = texts[1];
            m.ThirdAchievementProgressText = texts[2];
            m.FourthAchievementProgressText = texts[3];
            m.FifthAchievementProgressText = texts[4];
        });
        return screen;
    }

    // A row: title and reward, the bar (a bright fill under a dark cover whose left edge marks the progress), the count.
    private static (UiImage Cover, UiText Progress, UiText Mark) AddRow(Engine engine, GameObject screen, int index)
    {
        var row = engine.CreateObject($"Achievement {index + 1}", screen);
        row.AddComponent<UiImage>(i =>
        {
            i.Sprite = "button";
            i.Color = RowColor;
            i.AnchorMin = new Vector2(0f, 1f);
            i.AnchorMax = Vector2.One;
            float top = -104f - index * (RowHeight + 10f);
            i.OffsetMin = new Vector2(18f, top - RowHeight);
            i.OffsetMax = new Vector2(-18f, top);
        });
        AddLabel(engine, row, s_titles[index], 26f, true, Rgba.White, TextAlign.Left, new Vector2(Margin, -50f), new Vector2(-Margin, -12f));
        AddLabel(engine, row, s_rewards[index], 20f, false, DimText, TextAlign.Left, new Vector2(Margin, -80f), new Vector2(-Margin, -50f));
        // Right of the title: reached already, and the count starts again.
        var mark = AddLabel(engine, row, "", 18f, true, FillColor, TextAlign.Right, new Vector2(Margin + 200f, -48f), new Vector2(-Margin, -14f));
        mark.GameObject.Name = MarkName;

        var track = engine.CreateObject("Bar", row);
        track.AddComponent<UiImage>(i =>
        {
            i.Sprite = "button";
            i.Color = TrackColor;
            i.AnchorMin = Vector2.Zero;
            i.AnchorMax = new Vector2(1f, 0f);
            i.OffsetMin = new Vector2(Margin, 14f);
            i.OffsetMax = new Vector2(-CountsWidth - 2f * Gap - Margin, 14f + BarHeight);
        });
        var fill = engine.CreateObject("Fill", track);
        fill.AddComponent<UiImage>(i =>
        {
            i.Sprite = "white";
            i.Color = FillColor;
            i.Fill(BarInset);
        });
        var coverObject = engine.CreateObject("Fill Status", fill);
        var cover = coverObject.AddComponent<UiImage>(i =>
        {
            i.Sprite = "white";
            i.Color = TrackColor;
            i.Fill();
        });

        // The count and its goal read as one figure ("6 / 1 000"): the count is right-aligned against the goal,
        // which starts at its box's left; the goal's box ends at the same margin from the card's edge as the title's.
        float limitLeft = -Margin - LimitWidth;
        var progress = AddLabel(engine, row, "0", 22f, true, FillColor, TextAlign.Right,
            new Vector2(limitLeft - Gap - CountWidth, 10f), new Vector2(limitLeft - Gap, 48f),
            anchorMin: new Vector2(1f, 0f), anchorMax: new Vector2(1f, 0f));
        AddLabel(engine, row, s_limits[index], 18f, false, DimText, TextAlign.Left,
            new Vector2(limitLeft, 10f), new Vector2(-Margin, 48f), anchorMin: new Vector2(1f, 0f), anchorMax: new Vector2(1f, 0f));
        return (cover, progress, mark);
    }

    private static UiText AddLabel(Engine engine, GameObject parent, string text, float size, bool bold, Rgba color,
        TextAlign align, Vector2 offsetMin, Vector2 offsetMax, Vector2? anchorMin = null, Vector2? anchorMax = null)
    {
        var label = engine.CreateObject("Label", parent);
        return label.AddComponent<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Bold = bold;
            t.Color = color;
            t.Align = align;
            t.AnchorMin = anchorMin ?? new Vector2(0f, 1f);
            t.AnchorMax = anchorMax ?? Vector2.One;
            t.OffsetMin = offsetMin;
            t.OffsetMax = offsetMax;
        });
    }
}
