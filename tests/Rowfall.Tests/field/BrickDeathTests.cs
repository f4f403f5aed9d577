/*
 * Kills bricks in headless games and compares the on-screen texts, the sound's play count and the
 * save file with the game's data. The battle test and the achievement test hand the contact
 * straight to the brick's component, so they can look at the state before another frame runs.
 * Sound plays and coins are judged against values read before the hit, so those reads must stay
 * ahead of it.
 */
using Microsoft.Xna.Framework;
using Rowfall.Battle;
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.Battle;
using Rowfall.Tests.Bonus;

namespace Rowfall.Tests.Field;

/// <summary>
/// A brick's death as the player sees and hears it: the HUD (or the battle's scoreboard) shows the new score and
/// coins at once, "DeadBrick" plays; an achievement it reaches is paid and saved after the physics step, not inside
/// the contact callback.
/// </summary>
public sealed class BrickDeathTests
{
    private static AudioPlayer Sound(Engine engine, string objectName) =>
        engine.FindByName(objectName)!.GetComponent<AudioPlayer>()!;

    [Fact]
    public void The_HUD_shows_the_new_score_and_coins_and_DeadBrick_plays()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        run.Run(2);
        var hud = MenuInGame.instance!;
        var deadBrick = Sound(run.Engine, MenuInGameScene.DeadBrickObjectName);
        int plays = deadBrick.PlayCount;

        run.ShootDown(run.LiveBrick());

        // Both amounts must have moved off zero, or the text comparisons below could pass on a HUD
        // that was never updated.
        Assert.True(run.Data.score > 0 && run.Data.collectedCoins > 0);
        Assert.Equal(NumberText.Of(run.Data.score), hud.currentScoreText.Text);
        Assert.Equal(NumberText.Of(run.Data.collectedCoins), hud.collectedCoinsText.Text);
        Assert.Equal(plays + 1, deadBrick.PlayCount);
        Assert.True(deadBrick.IsPlaying);
    }

    [Fact]
    public void The_battle_scoreboard_shows_either_side_s_brick_at_once()
    {
        using var battle = new EnemyField();
        var board = BattleGameMenu.instance!;
        var deadBrick = Sound(battle.Engine, MenuInGameScene.DeadBrickObjectName);
        var generator = battle.Engine.FindComponent<GenerateBricks>()!;
        var template = generator.enemyTemplate!;
        var ball = battle.Engine.Instantiate(EnemyBall(battle.Engine), new Vector2(0f, -2f));
        var playerBall = battle.Engine.Instantiate(battle.Engine.FindComponent<Shooter>()!.ballTemplate!, new Vector2(0f, -2f));
        // Both bricks come from the same template under the same parent; only the ball that
        // touches them decides which side is credited.
        var mine = battle.Engine.Instantiate(template, new Vector2(-1f, 0f), generator.GameObject).GetComponent<BrickManager>()!;
        var theirs = battle.Engine.Instantiate(template, new Vector2(1f, 0f), generator.GameObject).GetComponent<BrickManager>()!;
        // The play count is read after this step, so a sound started during it is not taken for a
        // brick's death.
        battle.Engine.Step(HeadlessHost.FrameTime);
        int plays = deadBrick.PlayCount;

        // With one health left a single contact kills. No step runs between the two contacts and
        // the assertions, so the scoreboard must be written inside the callback itself.
        mine.health = 1;
        mine.OnContactBegin(playerBall);
        theirs.health = 1;
        theirs.OnContactBegin(ball);

        Assert.Equal(NumberText.Of(battle.Data.score), board.YourScore.Text);
        Assert.Equal("1", board.YourShotBricks.Text);
        Assert.Equal(NumberText.Of(battle.Data.enemyScore), board.EnemyScore.Text);
        Assert.Equal("1", board.EnemyShotBricks.Text);
        Assert.True(battle.Data.score > 0 && battle.Data.enemyScore > 0);
        // One play for each of the two deaths: the enemy's brick sounds through the same player as
        // the player's own.
        Assert.Equal(plays + 2, deadBrick.PlayCount);
    }

    private static GameObject EnemyBall(Engine engine) =>
        engine.FindComponent<EnemyShooter>()!.ballTemplate!;

    [Fact]
    public void An_achievement_is_paid_and_saved_after_the_physics_step_not_in_the_contact()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        run.Run(2);
        var d = run.Data;
        // One brick short of the achievement at 1000. Saving now puts 999 in the file, so a later
        // 1000 there can only come from a new save.
        d.shotDownBricks = 999;
        d.SaveData();
        long wallet = d.Coins;
        var brick = run.LiveBrick();
        brick.health = 1;
        var ball = run.Engine.Instantiate(run.Shooter.ballTemplate!, new Vector2(0f, -2f));

        brick.OnContactBegin(ball);
        // The achievement is still unpaid here, so this difference is the brick's own coins. It is
        // kept apart so that the final sum can show the achievement's 100 separately.
        long brickCoins = d.Coins - wallet;
        // Counted at once; nothing paid, saved or announced inside the callback.
        Assert.Equal(1000, d.shotDownBricks);
        // Read back from disk, because the live data already says 1000 and would not show whether
        // a save took place.
        Assert.Equal(999, SaveSystem.LoadData(run.Engine.DataDirectory)!.shotDownBricks);
        Assert.Equal("", AchievementReward.instance!.AchievementRewardText!.Text);

        // The engine's next physics step (or the frame's end) settles it, in order: pay, save, announce.
        run.Run(1);
        Assert.Equal(wallet + brickCoins + 100, d.Coins);
        Assert.Equal(1000, SaveSystem.LoadData(run.Engine.DataDirectory)!.shotDownBricks);
        Assert.Equal(AchievementReward.LineOf(1), AchievementReward.instance!.AchievementRewardText!.Text);
    }
}
