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

    private static bool IsUnder(GameObject o, string rootName)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Name == rootName)
                return true;
        return false;
    }

    [Fact]
    public void Nothing_but_the_enemys_see_through_bar_reaches_into_the_field_between_the_row_line_and_the_bottom_line()
    {
        using var game = new BattleGame(seed: 3);
        game.EnterMenu();
        // Past the bonus-game announcement of a first battle.
        game.StartBattle(frames: 200);

        // Rows are laid behind the scoreboard: the field a player sees begins under it.
        float rowLine = MathF.Min(CanvasY(game.Find("Left Top Corner").Transform.Position.Y),
            UiElement.CanvasHeight - BattleScene.BandPixels);
        float bottomLine = CanvasY(EndlessScene.BrickBottomY);
        // What draws something: a text with nothing in it (a bonus's name between bonuses) draws nothing.
        var shown = game.Engine.Ui.DrawOrder.Where(e => e.IsShown && e is not UiText { Text: "" }).ToList();
        Assert.Contains(shown, e => e.GameObject.Name == "Scoreboard");
        Assert.Contains(shown, e => e.GameObject.Name == BattleEnemySetup.BarName);
        var bar = shown.OfType<UiPanel>().Single(e => e.GameObject.Name == BattleEnemySetup.BarName);
        Assert.True(bar.Color.A <= 0.35f, "the bricks show through the enemy's bar");
        foreach (var e in shown.Where(e => !IsUnder(e.GameObject, BattleEnemySetup.BarName)))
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
        // The endless field's row line: a battle has the whole field's height.
        Assert.Equal(EndlessScene.RowLine, rowLine);
        Assert.All(row, y => Assert.Equal(rowLine + generator.enemySize.Y / 2f, y, 4));
        // Rows are laid behind the scoreboard and come out under it.
        Assert.True(CanvasY(rowLine) >= UiElement.CanvasHeight - BattleScene.BandPixels);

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
