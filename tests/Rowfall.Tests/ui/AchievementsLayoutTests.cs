using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.Menus;

namespace Rowfall.Tests.Ui;

/// <summary>The achievement cards: every text fits its box, the goal keeps the title's margin on every card, and the
/// count sits right against its goal.</summary>
public sealed class AchievementsLayoutTests
{
    [Fact]
    public void Every_card_keeps_its_texts_inside_the_same_margins()
    {
        using var game = new MenuGame();
        game.EnterMenu();
        var screen = game.Find("Achievements");
        screen.SetActive(true);
        game.Frames(1);

        for (int i = 1; i <= 5; i++)
        {
            var card = game.Find($"Achievement {i}").GetComponent<UiImage>()!;
            var (cx, _, cw, _) = card.Rect;
            var labels = card.GameObject.Children.Select(c => c.GetComponent<UiText>()).OfType<UiText>().ToList();
            var title = labels.Single(l => l.Text.EndsWith("bricks", StringComparison.Ordinal));
            var goal = labels.Single(l => l.Text.StartsWith("/ ", StringComparison.Ordinal));
            var count = labels.Single(l => l.Align == TextAlign.Right && l != goal && l.GameObject.Name != AchievementsUi.MarkName);
            // The largest count a card shows beside its goal.
            count.Text = goal.Text[2..];

            foreach (var label in labels)
            {
                var (_, _, w, _) = label.Rect;
                float text = GameFont.Width(label.Text, (int)MathF.Round(label.FontSize)) * (label.Bold ? 1.04f : 1f);
                Assert.True(text <= w, $"card {i}: \"{label.Text}\" is {text:0} px wide in a box of {w:0}");
            }
            float titleMargin = title.Rect.X - cx;
            float goalMargin = cx + cw - (goal.Rect.X + goal.Rect.W);
            Assert.Equal(titleMargin, goalMargin, 1);
            Assert.True(count.Rect.X + count.Rect.W <= goal.Rect.X, $"card {i}: the count runs into its goal");
            // Count and goal read as one figure: the goal's "/" starts right after the count's last digit.
            float goalWidth = GameFont.Width(goal.Text, (int)MathF.Round(goal.FontSize));
            float goalStart = goal.Align switch
            {
                TextAlign.Left => goal.Rect.X,
                TextAlign.Right => goal.Rect.X + goal.Rect.W - goalWidth,
                _ => goal.Rect.X + (goal.Rect.W - goalWidth) / 2f,
            };
            float gap = goalStart - (count.Rect.X + count.Rect.W);
            Assert.True(gap <= 8f, $"card {i}: {gap:0} px between the count and \"{goal.Text}\"");
            var bar = card.GameObject.Children.Single(c => c.Name == "Bar").GetComponent<UiImage>()!;
            Assert.True(bar.Rect.X + bar.Rect.W <= count.Rect.X, $"card {i}: the bar runs into the count");
        }
    }
}
