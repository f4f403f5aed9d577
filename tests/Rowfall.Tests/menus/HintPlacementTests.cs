/*
 * Lays the aim line and the two hint texts over each other in canvas units and fails where they
 * meet. The harness seeds the finger-tracking option before it enters the menu and starts a run,
 * so both aiming modes are measured from their own starting line.
 */
using Microsoft.Xna.Framework;
using Rowfall.Field;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Tests.Ui;

namespace Rowfall.Tests.Menus;

/// <summary>The first run's hints lie clear of the aim line as the run starts, and their lines fit their boxes.</summary>
public sealed class HintPlacementTests : IDisposable
{
    private readonly MenuGame _game = new(withField: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hints_cover_no_part_of_the_aim_line_and_their_lines_fit(bool fingerTracking)
    {
        _game.Seed(d => d.IsFingerTracking = fingerTracking);
        _game.EnterMenu();
        _game.Control<UiButton>("PlayEndlessMode").Click();
        _game.Frames(3);
        var shooter = _game.Engine.FindComponent<Shooter>()!;
        var line = shooter.lr!.Points;
        Assert.True(line.Count >= 2);
        float halfWidth = shooter.rightEdge;
        // Maps world x from -halfWidth..halfWidth and y from -5..5 onto the canvas; world (0, 0)
        // lands at its centre.
        Vector2 Canvas(Vector2 w) => new((w.X + halfWidth) / (2f * halfWidth) * UiElement.CanvasWidth,
            (w.Y + 5f) / 10f * UiElement.CanvasHeight);

        var hints = new[] { _game.Find("Aim Hint").GetComponent<UiText>()!, _game.Find("Bonus Hint").Children[0].GetComponent<UiText>()! };
        foreach (var hint in hints)
        {
            Assert.True(hint.IsShown);
            var (x, y, w, h) = hint.Rect;
            // The 1.04 factor demands 4% spare width, line by line.
            foreach (var textLine in hint.Text.Split('\n'))
                Assert.True(GameFont.Width(textLine, (int)hint.FontSize) * 1.04f <= w, $"\"{textLine}\" is wider than its box of {w}");
            for (int i = 1; i < line.Count; i++)
            {
                var a = Canvas(line[i - 1]);
                var b = Canvas(line[i]);
                // Steps of 0.01 sample about a hundred points per segment.
                for (float t = 0f; t <= 1f; t += 0.01f)
                {
                    var p = Vector2.Lerp(a, b, t);
                    // The box is widened by 4 units at its sides only.
                    bool inside = p.X > x - 4f && p.X < x + w + 4f && p.Y > y && p.Y < y + h;
                    Assert.False(inside, $"the aim line passes under \"{hint.Text.Split('\n')[0]}\" at {p}");
                }
            }
        }
    }
}
