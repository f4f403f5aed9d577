/*
 * Plays scripted battles frame by frame and checks how the enemy fires its balls and its laser,
 * and who is paid for the bricks they break. Most scenarios build an EnemyField, whose constructor
 * has already run the battle's first frame, so a ball may be in flight before the test acts;
 * falling rows and player balls are off there by default. The scenario that leaves a battle and
 * enters another drives BattleGame directly. The bonus manager is reached through a static
 * instance that belongs to the running battle, so it has to be read again once a new battle
 * starts.
 */
using Microsoft.Xna.Framework;
using Rowfall.Battle;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Tests.Battle;

public sealed class EnemyFiringTests
{
    [Fact]
    public void Volley_KeepsItsNumberOfBallsInPlay_OneShotPerInterval()
    {
        using var f = new EnemyField(prepare: d => d.levelOfBallsNumber = 3);
        var shooter = f.Shooter;
        Assert.Equal(3, shooter.numberOfBalls);
        f.Brick(-2f, 4.3f);
        var launches = new List<double>();
        // Laying the brick ran a frame of its own, so the first shot may already be out. Its
        // launch was not watched, so it is dated to the battle's first frame.
        int seen = f.Engine.CountWithTag(Tags.EnemyBall);
        Assert.InRange(seen, 0, 1);
        if (seen == 1)
            launches.Add(f.StartTime);
        // A rise in the count marks a launch. Running on to the full second also shows that no
        // fourth ball follows while three are in play.
        while (f.Engine.Time.Time < f.StartTime + 1.0)
        {
            f.Run(1);
            int now = f.Engine.CountWithTag(Tags.EnemyBall);
            if (now > seen)
                launches.Add(f.Engine.Time.Time);
            seen = now;
        }
        Assert.Equal(3, launches.Count);
        // A shot is noticed at the end of a frame, so a gap may exceed the interval by up to one
        // frame but may not fall short of it; 0.001 s absorbs rounding.
        for (int k = 1; k < launches.Count; k++)
            Assert.InRange(launches[k] - launches[k - 1], shooter.shootingSpeed - 0.001, shooter.shootingSpeed + HeadlessHost.FrameTime + 0.001);

        // Every ball is the enemy's, fired from its shooter at its speed.
        var balls = new List<GameObject>();
        f.Engine.FindObjectsWithTag(Tags.EnemyBall, balls);
        foreach (var ball in balls)
        {
            Assert.Same(shooter.GameObject, ball.Parent);
            Assert.Equal(Layers.NoPreview, ball.Layer);
            Assert.Equal(shooter.ballSpeed, ball.GetComponent<Rigidbody>()!.Velocity.Length(), 2);
        }

        // One lost: one new ball.
        balls[0].Destroy();
        f.Run(3);
        Assert.Equal(3, f.Engine.CountWithTag(Tags.EnemyBall));
        f.AssertNoErrors();
    }

    [Fact]
    public void ASecondBattle_HasAFreshEnemyThatFiresAgain()
    {
        using var game = new BattleGame();
        game.EnterMenu();
        game.StartBattle();
        var first = BattleBonusManager.instance!;
        game.Frames(60);
        Assert.True(game.Engine.CountWithTag(Tags.EnemyBall) > 0);
        BattleGameMenu.instance!.BactToMainMenu();
        // Two frames let the menu replace the battle. The null instance shows that the old manager
        // has given up its static slot.
        game.Frames(2);
        Assert.Null(BattleBonusManager.instance);

        game.StartBattle();
        var second = BattleBonusManager.instance!;
        Assert.NotSame(first, second);
        Assert.False(second.ISFreeze || second.IsLaser || second.extraBalls);
        game.Frames(60);
        Assert.True(game.Engine.CountWithTag(Tags.EnemyBall) > 0);
        Assert.Equal(second.extraBall, game.Engine.FindComponent<EnemyShooter>()!.numberOfBalls);
        foreach (var (level, text) in game.Engine.Log.Recent)
            Assert.True(level != LogLevel.Error, text);
    }

    [Fact]
    public void EnemyBalls_DestroyingABrick_PayTheEnemy()
    {
        using var f = new EnemyField();
        // Below the attack line: the enemy works this brick's inner edge.
        var brick = f.Brick(0.6f, BattleScene.AttackLineY - 0.5f, health: 3);
        f.RunUntil(() => brick.GameObject.IsDestroyed, 20);
        Assert.Equal(EnemyAimRule.LowestBrick, f.Shooter.LastRule);
        // Breaking a brick of health 3 counts one brick and scores 3 for the enemy. The player has
        // no balls here, so the player's totals must stay at zero.
        Assert.Equal((1, 3L), (f.Data.BattleEnemyShotBricks, f.Data.enemyScore));
        Assert.True(f.Data.EnemyCollectedCoins > 0);
        Assert.Equal((0, 0L, 0), (f.Data.BattlePlayerShotBricks, f.Data.score, f.Data.collectedCoins));
    }

    [Fact]
    public void Laser_IsTheEnemysBeamWhileOn_AndItsBricksPayTheEnemy()
    {
        using var f = new EnemyField();
        var shooter = f.Shooter;
        var line = shooter.GetComponent<LineRenderer>()!;
        var edge = shooter.GetComponent<EdgeCollider>()!;
        var sceneColor = shooter.lineColor;
        Assert.Equal(BattleEnemySetup.LineColor, sceneColor);
        // Above the attack line, straight above the enemy: the 45°..135° sweep crosses it.
        var brick = f.Brick(BattleEnemySetup.ShooterX, BattleScene.AttackLineY + 1f, health: 20);
        f.Run(1);
        Assert.Equal(Tags.Untagged, shooter.Tag);
        Assert.False(edge.Enabled);
        Assert.Equal(sceneColor, line.StartColor);
        // Two points make a single straight segment, so three or more mean that the line bends at
        // least once.
        Assert.True(line.Points.Count >= 3, "the preview shows a reflection");

        // Sets the flag itself instead of spending stock. The test also clears it below, and then
        // runs a frame so that the shooter can drop the tag, the collider and the colour.
        f.Bonus.IsLaser = true;
        f.RunUntil(() => brick.GameObject.IsDestroyed, 7);
        Assert.Equal(Tags.EnemyLaser, shooter.Tag);
        Assert.True(edge.Enabled);
        Assert.Equal(EnemyShooter.LaserColor, line.StartColor);
        Assert.Equal(EnemyShooter.LaserColor, line.EndColor);
        Assert.InRange(line.Points.Count, 2, 3);
        Assert.Equal(shooter.rayStartPosition, line.Points[0]);
        Assert.Equal((1, 20L), (f.Data.BattleEnemyShotBricks, f.Data.enemyScore));
        Assert.Equal(0, f.Data.BattlePlayerShotBricks);

        f.Bonus.IsLaser = false;
        f.Run(1);
        Assert.Equal(Tags.Untagged, shooter.Tag);
        Assert.False(edge.Enabled);
        Assert.Equal(sceneColor, line.StartColor);
        f.AssertNoErrors();
    }
}
