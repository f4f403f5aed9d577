using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Tests.Battle;

/// <summary>The battle field's layout on the real scene: its band over the field, the rows under it, the enemy's
/// lines between the field's lines.</summary>
public sealed class BattleLayoutTests
{
    private const float WorldPerCanvas = 2f * EndlessScene.OrthographicSize / UiElement.CanvasHeight;

    private static float CanvasY(float worldY) => (worldY + EndlessScene.OrthographicSize) / WorldPerCanvas;

    [Fact]
    public void Nothing_shown_on_the_canvas_reaches_into_the_field_between_the_row_line_and_the_bottom_line()
    {
        using var game = new BattleGame(seed: 3);
        game.EnterMenu();
        // Past the bonus-game announcement of a first battle.
        game.StartBattle(frames: 200);

        float rowLine = CanvasY(game.Find("Left Top Corner").Transform.Position.Y);
        float bottomLine = CanvasY(EndlessScene.BrickBottomY);
        // What draws something: a text with nothing in it (a bonus's name between bonuses) draws nothing.
        var shown = game.Engine.Ui.DrawOrder.Where(e => e.IsShown && e is not UiText { Text: "" }).ToList();
        Assert.Contains(shown, e => e.GameObject.Name == "Scoreboard");
        Assert.Contains(shown, e => e.GameObject.Name == BattleEnemySetup.BarName);
        foreach (var e in shown)
        {
            var (_, y, _, h) = e.Rect;
            bool above = y >= rowLine - 0.01f;
            bool below = y + h <= bottomLine + 0.01f;
            Assert.True(above || below,
                $"{e.GameObject.Name} spans canvas y {y}..{y + h}, the field spans {bottomLine}..{rowLine}");
        }
    }

    [Fact]
    public void Rows_are_laid_behind_the_band_and_the_battle_lines_lie_in_order_between_the_field_lines()
    {
        using var game = new BattleGame(seed: 3);
        game.EnterMenu();
        game.StartBattle(frames: 2);

        var generator = game.Find("Bricks").GetComponent<GenerateBricks>()!;
        var bricks = new List<BrickManager>();
        game.Engine.FindComponents(bricks);
        var row = bricks.Select(b => b.Transform.Position.Y).ToList();
        Assert.NotEmpty(row);
        float rowLine = game.Find("Left Top Corner").Transform.Position.Y;
        Assert.Equal(BattleScene.RowLine, rowLine);
        Assert.All(row, y => Assert.Equal(rowLine + generator.enemySize.Y / 2f, y, 4));
        // The band's bottom edge is the row line: a row comes out from under it, not from under the scoreboard.
        Assert.Equal(UiElement.CanvasHeight - BattleScene.BandPixels, CanvasY(rowLine), 3);

        float[] lines =
        [
            EndlessScene.BrickBottomY,
            game.Find(BattleScene.FreezeCheckName).Transform.Position.Y,
            game.Find(BattleScene.FirstBrickCheckName).Transform.Position.Y,
            game.Find(BattleScene.BonusCheckName).Transform.Position.Y,
            rowLine,
        ];
        for (int i = 1; i < lines.Length; i++)
            Assert.True(lines[i - 1] < lines[i], $"line {i} at {lines[i]} is not above line {i - 1} at {lines[i - 1]}");
        // The half-screen marker halves the battle field, not the endless one.
        Assert.Equal((rowLine + EndlessScene.BrickBottomY) / 2f, game.Find("Half Screen").Transform.Position.Y);
    }
}
