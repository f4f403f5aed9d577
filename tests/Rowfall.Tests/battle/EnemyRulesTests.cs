/*
 * Checks the finer rules of the enemy's bonuses, aiming and rate of fire in a running battle. Each
 * scenario builds an EnemyField, stocks or switches on an effect through the bonus manager, runs
 * frames and reads the result from the shooter, the bricks and the shared data. Setting a flag or
 * counter does nothing visible by itself in many of these cases: the battle has to run at least a
 * frame to react. Stock only fills the enemy's counters, so a Use call must follow where the
 * effect itself is wanted.
 */
using Microsoft.Xna.Framework;
using Rowfall.Battle;
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Tests.Battle;

public sealed class EnemyRulesTests
{
    /// <summary>
    /// Returns the game times at which new enemy balls appear during the given seconds. Balls
    /// already in play go into the live set first and are not counted. Add is true just for a ball
    /// that was not live in the frame before, and the intersection forgets balls that are gone, so
    /// an object that disappears and returns counts as a new launch.
    /// </summary>
    private static List<double> Launches(EnemyField f, double seconds)
    {
        var launches = new List<double>();
        var live = new HashSet<GameObject>();
        var found = new List<GameObject>();
        f.Engine.FindObjectsWithTag(Tags.EnemyBall, found);
        live.UnionWith(found);
        double until = f.Engine.Time.Time + seconds;
        while (f.Engine.Time.Time < until)
        {
            f.Run(1);
            f.Engine.FindObjectsWithTag(Tags.EnemyBall, found);
            foreach (var ball in found)
                if (live.Add(ball))
                    launches.Add(f.Engine.Time.Time);
            live.IntersectWith(found);
        }
        return launches;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ExtraBalls_PairsHalfAnIntervalApart_OnlyForTheEnemysOwnEffect(bool enemyEffect)
    {
        using var f = new EnemyField(prepare: d => d.levelOfBallsNumber = 2);
        var shooter = f.Shooter;
        f.Brick(-2f, 4.3f);
        // Let the first volley finish and clear the field of enemy balls.
        f.RunSeconds(2);
        f.Stock(extraBalls: 1);
        // Both sides get one bonus in stock, so the two cases differ just in whose effect is
        // started.
        f.Data.extraBallsCounter = 1;
        if (enemyEffect)
            f.Bonus.UseEnemyExtraBall();
        else
            BonusMenu.instance!.ClickOnExtraBall();
        // Balls fired up to now would fill part of the enemy's number and hold back its next
        // shots. Removing them makes the launches measured below start from an empty field.
        var balls = new List<GameObject>();
        f.Engine.FindObjectsWithTag(Tags.EnemyBall, balls);
        foreach (var b in balls)
            b.Destroy();
        var launches = Launches(f, 3 * shooter.shootingSpeed);
        float s = shooter.shootingSpeed;
        Assert.True(launches.Count >= 2, $"{launches.Count} launches");
        double gap = launches[1] - launches[0];
        // With the enemy's own bonus the second ball follows after half an interval; with the
        // player's bonus the enemy keeps its full interval. The upper bound allows one frame,
        // since launches are seen at frame ends.
        if (enemyEffect)
            Assert.InRange(gap, 0.5 * s - 0.001, 0.5 * s + HeadlessHost.FrameTime + 0.001);
        else
            Assert.InRange(gap, s - 0.001, s + HeadlessHost.FrameTime + 0.001);
    }

    [Fact]
    public void EnemyFreeze_HoldsTheRowsFromTheNextPass_AndTheyComeBackAfterIt()
    {
        using var f = new EnemyField(rows: true);
        // Long enough for rows to have been laid, which the check below confirms; without a brick
        // there would be no position to compare later.
        f.RunSeconds(3.05);
        int before = f.Container.Children.Count;
        Assert.True(before > 0);
        f.Stock(freeze: 1);
        f.Bonus.UseEnemyFreeze();
        // The pass waiting now still lays its row when it wakes; after that nothing comes and nothing moves.
        f.RunSeconds(1.5);
        int held = f.Container.Children.Count;
        var y = f.Container.Children[0].Transform.Position.Y;
        f.RunSeconds(3);
        Assert.Equal(held, f.Container.Children.Count);
        // The fixture leaves the brick speed alone when rows are on, so the zero here comes from
        // the freeze.
        Assert.Equal(0f, f.Data.BrickSpeed);
        Assert.Equal(y, f.Container.Children[0].Transform.Position.Y, 4);
        f.RunUntil(() => !f.Bonus.ISFreeze, 10);
        f.RunSeconds(1.1);
        Assert.True(f.Container.Children.Count > held);
        f.AssertNoErrors();
    }

    [Fact]
    public void PeriodicPick_SpendsNothingWhileAnEarlierPickIsInForce()
    {
        using var f = new EnemyField();
        f.Stock(laser: 1);
        // Marks a pick as running without starting an effect. The stocked laser would be the one
        // to go if a periodic pick were made during the four bonus times that follow.
        f.Bonus.IsBonusPicked = true;
        f.RunSeconds(4 * f.Bonus.bonusTime + 0.2);
        Assert.Equal(1, f.Data.enemyLaserCounter);
        Assert.False(f.Bonus.IsLaser);
        f.AssertNoErrors();
    }

    [Fact]
    public void EarlyFreezeEnd_ClearsThePeriodicPick()
    {
        // No brick is laid and no row comes, so the freeze finds an empty field and ends in the
        // next frame, well before its time is up. That early end has to clear the periodic pick's
        // flag but leave the freeze checker's flag as it is.
        using var f = new EnemyField();
        f.Stock(freeze: 1);
        f.Bonus.UseEnemyFreeze();
        f.Bonus.IsBonusPicked = true;
        f.Bonus.IsBonusFreezeCheckerPicked = true;
        f.Run(1);
        Assert.False(f.Bonus.ISFreeze);
        Assert.False(f.Bonus.IsBonusPicked);
        Assert.True(f.Bonus.IsBonusFreezeCheckerPicked);
        Assert.Equal(Rgba.White, f.Bonus.FreezeImage!.Color);
    }

    [Fact]
    public void RandomBrick_KeepsTheBrickTheLowestBrickRuleLastAimedAt()
    {
        using var f = new EnemyField();
        var shooter = f.Shooter;
        // The first brick lies lower and is laid first, so it is the enemy's lowest brick by
        // height as well as by order. The second one gives a random choice something else to hit.
        var a = f.Brick(-1.5f, 3f);
        var b = f.Brick(1.5f, 3.5f);
        shooter.DrawAimMode(2);
        f.Run(1);
        Assert.Same(a.GameObject, shooter.targetBrick);
        // The player's freeze: the lowest-brick rule aims at a's edge; a second random period keeps a.
        f.Data.freezeCounter = 1;
        BonusMenu.instance!.ClickOnFreeze();
        f.Run(1);
        Assert.Equal(EnemyAimRule.LowestBrick, shooter.LastRule);
        shooter.DrawAimMode(2);
        f.Run(1);
        Assert.Same(a.GameObject, shooter.targetBrick);
        f.AssertNoErrors();
    }

    [Fact]
    public void EnemyLaser_TakesTheEnemysCurrentDamageInEveryPhysicsStep()
    {
        using var f = new EnemyField(Difficulty.Hard, prepare: d => BattleGame.SetLevels(d, 1));
        var shooter = f.Shooter;
        // The health is far above what the beam can take in one frame, so the brick survives and
        // its loss can be read as a plain difference.
        var brick = f.Brick(BattleEnemySetup.ShooterX, BattleScene.AttackLineY + 1f, health: 1_000_000);
        f.Stock(ballDamage: 1);
        f.Bonus.UseEnemyBallDamage();
        f.Bonus.IsLaser = true;
        int last = brick.health;
        bool touched = false;
        for (int k = 0; k < 400 && !touched; k++)
        {
            f.Run(1);
            int lost = last - brick.health;
            last = brick.health;
            if (lost > 0)
            {
                touched = true;
                // The ball damage bonus multiplies the enemy's damage by ten, which makes 20 a hit
                // here. A frame may hold several physics steps, so a loss of 40 is fine, while 30
                // would mean that some step used another damage.
                Assert.Equal(0, lost % 20);
            }
        }
        Assert.True(touched);
        Assert.True(shooter.balls >= 0);
    }

    [Fact]
    public void NoInterval_TheEnemyFiresOneBallAFrameUpToItsNumber()
    {
        // Hard on levels 50: interval -0.012 s, 53 balls.
        using var f = new EnemyField(Difficulty.Hard, prepare: d => BattleGame.SetLevels(d, 50));
        var shooter = f.Shooter;
        Assert.True(shooter.shootingSpeed <= 0f);
        Assert.Equal(53, shooter.numberOfBalls);
        f.Brick(-2f, 4.3f);
        int before = f.Engine.CountWithTag(Tags.EnemyBall);
        // Twenty frames stay well below the limit of 53, so the count has to grow by exactly one
        // in each: neither a pause nor a burst is allowed.
        for (int k = 1; k <= 20; k++)
        {
            f.Run(1);
            int now = f.Engine.CountWithTag(Tags.EnemyBall);
            Assert.Equal(1, now - before);
            before = now;
        }
        f.Run(60);
        // Sixty more frames are enough to reach the limit. The lower bound of 50 leaves room for a
        // few balls that were lost and not yet replaced.
        Assert.InRange(f.Engine.CountWithTag(Tags.EnemyBall), 50, 53);
        f.AssertNoErrors();
    }

    [Fact]
    public void EnemyExtraShooters_FireEnemyBonusBallsForTheBonusTime_AndTheirBricksPayTheEnemy()
    {
        using var f = new EnemyField();
        var bonus = f.Bonus;
        Assert.Equal(4, bonus.extraShooter.Count);
        Assert.All(bonus.extraShooter, go => Assert.False(go.ActiveSelf));
        // Straight above the right one, out of reach of the enemy's own balls (it sweeps nowhere near: no aim mode).
        var brick = f.Brick(BattleEnemySetup.ExtraShooterX, 3.5f, health: 3);
        f.Shooter.IsDegreeMove = f.Shooter.IsSideAimed = f.Shooter.IsRandomAimBrick = false;
        // Without a template the enemy's own gun is silent, so the brick can only fall to the
        // extra shooters.
        f.Shooter.ballTemplate = null;
        f.Stock(extraShooter: 1);
        bonus.UseEnemyExtraShooter();
        Assert.All(bonus.extraShooter, go => Assert.True(go.ActiveSelf));
        f.RunUntil(() => brick.GameObject.IsDestroyed, bonus.bonusTime);
        Assert.Equal((1, 3L), (f.Data.BattleEnemyShotBricks, f.Data.enemyScore));
        Assert.Equal((0, 0L), (f.Data.BattlePlayerShotBricks, f.Data.score));
        var balls = new List<GameObject>();
        f.Engine.FindObjectsWithTag(Tags.EnemyBonusBall, balls);
        Assert.NotEmpty(balls);
        Assert.All(balls, b => Assert.Same(f.Shooter.GameObject, b.Parent));

        f.RunUntil(() => !bonus.extraShooter[0].ActiveSelf, bonus.bonusTime + 0.1);
        Assert.All(bonus.extraShooter, go => Assert.False(go.ActiveSelf));
        Assert.Equal(Rgba.White, bonus.ExtraShooterImage!.Color);
        // No more bonus balls once they are off: the count only falls.
        int last = f.Engine.CountWithTag(Tags.EnemyBonusBall);
        for (int k = 0; k < 120; k++)
        {
            f.Run(1);
            int now = f.Engine.CountWithTag(Tags.EnemyBonusBall);
            Assert.True(now <= last);
            last = now;
        }
        f.AssertNoErrors();
    }
}
