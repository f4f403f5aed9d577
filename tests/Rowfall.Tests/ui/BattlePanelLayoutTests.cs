using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.Menus;

namespace Rowfall.Tests.Ui;

/// <summary>The battle's difficulty rows: each hint keeps a margin from the row's right edge as wide as the toggle's
/// from its left, and wraps into the lines its box holds.</summary>
public sealed class BattlePanelLayoutTests
{
    [Fact]
    public void Every_difficulty_hint_stays_off_its_rows_edge_and_fits_two_lines()
    {
        using var game = new MenuGame();
        game.EnterMenu();
        game.Find(BattleUi.PanelName).SetActive(true);
        game.Frames(1);

        foreach (var label in new[] { "Easy", "Medium", "Hard" })
        {
            var row = game.Find(label + " Row").GetComponent<UiPanel>()!;
            var (rx, _, rw, _) = row.Rect;
            var toggle = row.GameObject.Children.Select(c => c.GetComponent<UiToggle>()).OfType<UiToggle>().Single();
            var hint = row.GameObject.Children.Single(c => c.Name == "Hint").GetComponent<UiText>()!;
            var (hx, _, hw, hh) = hint.Rect;

            float left = toggle.Rect.X - rx;
            float right = rx + rw - (hx + hw);
            Assert.True(right >= 12f, $"{label}: the hint ends {right:0} px from the row's right edge");
            Assert.Equal(left, right, 1);
            Assert.True(toggle.Rect.X + toggle.Rect.W < hx, $"{label}: the toggle runs into its hint");

            // Wrapped at spaces as the window wraps it: at most two lines, each inside the box.
            int px = (int)MathF.Round(hint.FontSize);
            var lines = new List<string>();
            foreach (var word in hint.Text.Split(' '))
            {
                if (lines.Count > 0 && GameFont.Width(lines[^1] + " " + word, px) <= hw)
                    lines[^1] += " " + word;
                else
                    lines.Add(word);
            }
            Assert.True(lines.Count <= 2 && lines.Count * px * 1.25f <= hh, $"{label}: \"{hint.Text}\" takes {lines.Count} lines");
            Assert.All(lines, l => Assert.True(GameFont.Width(l, px) <= hw, $"{label}: \"{l}\" is wider than {hw:0}"));
        }
    }
}
