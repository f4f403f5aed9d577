/*
 * Checks what a battle shows the player against the values the enemy works with. Two tests build
 * an EnemyField, place a brick near the danger height, run frames and compare the renderers with
 * the shooter's state and marker. The third opens the difficulty panel of a BattleGame, reads a
 * hint, then starts that battle and compares the text with BattleEnemyManager. Each test owns its
 * field or game and disposes it.
 */
using Rowfall.Battle;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Tests.Battle;

/// <summary>What the player reads in a battle: the danger cue, the enemy's marker on screen, and difficulty hints with
/// the enemy's real numbers.</summary>
public sealed class BattleReadabilityTests
{
    [Fact]
    public void A_brick_under_the_danger_line_shows_the_cue_in_the_frame_the_enemy_sees_the_danger()
    {
        using var f = new EnemyField(Difficulty.Easy, seed: 5);
        var cue = f.Engine.FindComponent<DangerCue>()!;
        var line = f.Game.Find(BattleScene.DangerLineName).GetComponent<SpriteRenderer>()!;
        var text = f.Game.Find(BattleScene.DangerTextName);
        float danger = f.Shooter.FreezeCheck!.Transform.Position.Y;
        Assert.Equal(danger, line.Transform.Position.Y);
        // One unit above the line is the control case: the cue must stay hidden before the brick
        // is moved under it.
        var brick = f.Brick(1f, danger + 1f);
        f.Run(3);
        Assert.False(f.Shooter.IsDanger);
        Assert.False(line.Enabled);
        Assert.False(text.ActiveInHierarchy);

        brick.Transform.Position = new Microsoft.Xna.Framework.Vector2(1f, danger - 0.2f);
        // A single frame has to be enough for both: if the cue read the danger state a frame late,
        // the asserts below would fail.
        f.Run(1);
        Assert.True(f.Shooter.IsDanger);
        Assert.True(cue.IsShowing);
        Assert.True(line.Enabled);
        Assert.True(text.ActiveInHierarchy);
        Assert.Equal(DangerCue.Text, text.GetComponent<UiText>()!.Text);

        // The warning goes after a moment; the line stays while the danger lasts.
        f.RunSeconds(DangerCue.TextSeconds + 0.2);
        Assert.False(text.ActiveInHierarchy);
        Assert.True(line.Enabled);
    }

    [Fact]
    public void The_enemys_marker_is_drawn_whole_on_screen_when_it_aims_at_the_field_edge()
    {
        using var f = new EnemyField(Difficulty.Easy, seed: 5);
        float danger = f.Shooter.FreezeCheck!.Transform.Position.Y;
        f.Brick(0f, danger - 0.3f);
        f.RunUntil(() => f.Shooter.LastRule == EnemyAimRule.Danger, 2);
        f.Run(1);
        var picture = f.Game.Find(BattleEnemySetup.TargetName + " Picture").GetComponent<SpriteRenderer>()!;
        // The field is centred on x = 0, so the right corner's x serves as half its width and its
        // negative as the left edge.
        float halfWidth = f.Shooter.rightBottomCorner!.Transform.Position.X;
        // The aim point lies on the side edge (the rule's extreme angle); the picture lies inside the view.
        Assert.True(MathF.Abs(f.Marker.X) > halfWidth - 0.1f);
        var p = picture.Transform.Position;
        var half = picture.WorldSize * 0.5f;
        Assert.InRange(p.X, -halfWidth + half.X - 0.001f, halfWidth - half.X + 0.001f);
        // Only x is pulled inwards to fit the picture; its height must still match the marker to
        // three decimals.
        Assert.Equal(f.Marker.Y, p.Y, 3);
    }

    [Theory]
    [InlineData(1, "Easy")]
    [InlineData(1, "Hard")]
    [InlineData(10, "Medium")]
    [InlineData(10, "Hard")]
    public void The_difficulty_hint_shows_the_numbers_of_the_enemy_the_battle_brings(int level, string difficulty)
    {
        using var game = new BattleGame();
        game.Seed(d => BattleGame.SetLevels(d, level));
        Assert.True(game.Control<UiButton>(MainMenuScene.BattleButtonName).Click());
        game.Frames(1);
        var row = game.Find(difficulty + " Row");
        // The hint has to be read now, because starting the battle leaves the menu scene that
        // holds it.
        string hint = row.Children.First(c => c.Name == "Hint").GetComponent<UiText>()!.Text;

        game.StartBattle(difficulty, frames: 3);
        var enemy = BattleEnemyManager.instance!;
        string balls = enemy.EnemyNumberOfBalls == 1 ? "1 ball" : enemy.EnemyNumberOfBalls + " balls";
        Assert.Contains($"Enemy: {balls}, damage {enemy.EnemyBallDamage}", hint);
        // The format drops a zero decimal, so 10.0 reads "10" while 7.5 stays "7.5".
        Assert.Contains($"bonuses last {enemy.EnemyBonusTime.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)} s", hint);
        Assert.Equal(difficulty == "Hard", hint.Contains("A win pays double"));
    }
}
