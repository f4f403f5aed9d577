/*
 * Exercises the enemy's five battle bonuses: when each is spent, how long it lasts and what it
 * restores when it ends. Tests stock the enemy's counters, trigger a pick or use a bonus directly,
 * then run game time and compare counters, labels, colours and effect values. Two automatic routes
 * spend the stock: the emergency pick, asked for in danger and fixed in order, and a periodic pick
 * that chooses at random; both leave the freeze alone. The rest covers stock gained from bonus
 * bricks, freeze timing, pausing and the developer keys.
 */
using Microsoft.Xna.Framework;
using Rowfall.Battle;
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Tests.Battle;

public sealed class EnemyBonusTests
{
    /// <summary>
    /// The slot order is extra shooter, extra balls, freeze, ball damage, laser. Expected arrays
    /// and the key table's slot numbers below rely on it.
    /// </summary>
    private static int[] Counters(EnemyField f) =>
    [
        f.Data.enemyExtraShooterCounter, f.Data.enemyExtraBallsCounter, f.Data.enemyFreezeCounter,
        f.Data.enemyBallDamageCounter, f.Data.enemyLaserCounter,
    ];

    /// <summary>
    /// Must keep the same order as Counters, because the two arrays are compared element by
    /// element.
    /// </summary>
    private static string[] Labels(BattleBonusManager b) =>
    [
        b.EnemyExtraShooterText!.Text, b.EnemyExtraBallText!.Text, b.EnemyFreezeText!.Text,
        b.EnemyBallDamageText!.Text, b.EnemyLaserText!.Text,
    ];

    [Fact]
    public void EmergencyPick_SpendsOneAtATimeInItsOrderAndNeverTheFreeze()
    {
        using var f = new EnemyField();
        var bonus = f.Bonus;
        // Short effects, so the whole order runs before the first periodic pick (20 s on Easy).
        bonus.bonusTime = 2f;
        f.Stock(extraShooter: 1, extraBalls: 1, freeze: 1, ballDamage: 1, laser: 1);
        var red = bonus.BonusActiveColor;

        // The emergency order is ball damage, extra shooter, extra balls, then laser; each later
        // call in this test follows the end of the previous effect.
        bonus.StartCorountinePickFreezeCheckerBonus();
        Assert.Equal([1, 1, 1, 0, 1], Counters(f));
        // Ball damage multiplies the base by ten while it lasts, and the base is restored when it
        // ends.
        Assert.Equal(10 * f.Strength.EnemyBallDamage, bonus.extraDamage);
        Assert.Equal(red, bonus.BallDamageImage!.Color);
        // Asked again every frame while the first is in force: nothing more is spent.
        for (int k = 0; k < 10; k++)
        {
            bonus.StartCorountinePickFreezeCheckerBonus();
            f.Run(1);
        }
        Assert.Equal([1, 1, 1, 0, 1], Counters(f));

        // Two seconds are enough here because the ten frames above have already used part of the
        // effect; the later waits start at the pick itself and so run 2.1 s.
        f.RunSeconds(2.0);
        Assert.Equal(f.Strength.EnemyBallDamage, bonus.extraDamage);
        Assert.Equal(Rgba.White, bonus.BallDamageImage.Color);
        Assert.False(bonus.IsBonusFreezeCheckerPicked);

        bonus.StartCorountinePickFreezeCheckerBonus();
        Assert.Equal([0, 1, 1, 0, 1], Counters(f));
        Assert.All(bonus.extraShooter, go => Assert.True(go.ActiveSelf));
        Assert.Equal(red, bonus.ExtraShooterImage!.Color);
        f.RunSeconds(2.1);
        Assert.All(bonus.extraShooter, go => Assert.False(go.ActiveSelf));

        bonus.StartCorountinePickFreezeCheckerBonus();
        Assert.Equal([0, 0, 1, 0, 1], Counters(f));
        Assert.True(bonus.extraBalls);
        f.RunSeconds(2.1);

        bonus.StartCorountinePickFreezeCheckerBonus();
        Assert.Equal([0, 0, 1, 0, 0], Counters(f));
        Assert.True(bonus.IsLaser);
        f.RunSeconds(2.1);
        Assert.False(bonus.IsLaser);

        // The freeze is the one bonus left, so the request spends nothing and must not leave the
        // picked flag set, which would block later requests.
        bonus.StartCorountinePickFreezeCheckerBonus();
        Assert.Equal([0, 0, 1, 0, 0], Counters(f));
        Assert.False(bonus.IsBonusFreezeCheckerPicked);
        Assert.Equal(["0", "0", "1", "0", "0"], Labels(bonus));
        f.AssertNoErrors();
    }

    [Fact]
    public void Danger_SpendsBallDamageFirstAndTheLaserOnceItHasEnded()
    {
        using var f = new EnemyField();
        f.Stock(ballDamage: 1, laser: 1);
        f.Brick(-0.8f, BattleScene.DangerLineY - 0.4f);
        f.Run(1);
        Assert.Equal(0, f.Data.enemyBallDamageCounter);
        Assert.Equal(1, f.Data.enemyLaserCounter);
        double spent = f.Engine.Time.Time;

        // The brick stays in the danger zone, so the request is repeated; the laser is spent once
        // ball damage has run out, about 5 s later on Easy.
        f.RunUntil(() => f.Data.enemyLaserCounter == 0, 6);
        Assert.InRange(f.Engine.Time.Time - spent, f.Strength.EnemyBonusTime - 0.05, f.Strength.EnemyBonusTime + 0.1);
        Assert.True(f.Bonus.IsLaser);
        Assert.Equal(f.Strength.EnemyBallDamage, f.Bonus.extraDamage);
    }

    [Theory]
    [InlineData(Difficulty.Easy, 5.0)]
    [InlineData(Difficulty.Medium, 7.5)]
    [InlineData(Difficulty.Hard, 10.0)]
    public void PeriodicPick_ComesEveryFourBonusTimesAndLeavesTheFreeze(Difficulty difficulty, double bonusTime)
    {
        using var f = new EnemyField(difficulty);
        Assert.Equal(bonusTime, f.Bonus.bonusTime, 3);
        f.Stock(extraShooter: 1, freeze: 1, laser: 1);
        // Gives 20 s on Easy, 30 on Medium and 40 on Hard.
        double period = 4 * bonusTime;

        // Stops just short of the pick to show that nothing is spent early; the next 0.1 s crosses
        // the moment.
        f.RunUntil(() => f.Engine.Time.Time >= f.StartTime + period - 0.05, period);
        Assert.Equal([1, 0, 1, 0, 1], Counters(f));
        f.RunSeconds(0.1);
        // Which of the two goes first is random, so the sum is checked: one of two must remain.
        int held = f.Data.enemyExtraShooterCounter + f.Data.enemyLaserCounter;
        Assert.Equal(1, held);
        Assert.True(f.Bonus.IsBonusPicked);
        Assert.Contains(f.Engine.Log.Recent, l => l.Text.StartsWith("while - random number: ", StringComparison.Ordinal));

        f.RunUntil(() => f.Engine.Time.Time >= f.StartTime + 2 * period - 0.05, period);
        Assert.Equal(1, f.Data.enemyExtraShooterCounter + f.Data.enemyLaserCounter);
        f.RunSeconds(0.1);
        Assert.Equal([0, 0, 1, 0, 0], Counters(f));

        // Only the Freeze is left: the periodic pick never spends it.
        f.RunSeconds(period + 0.1);
        Assert.Equal(1, f.Data.enemyFreezeCounter);
        Assert.False(f.Bonus.ISFreeze);
        f.AssertNoErrors();
    }

    [Fact]
    public void Hard_ReadsTheStrengthOnTheFirstFrame_ExtraBallsAndBallDamageGoUpAndBack()
    {
        // The levels are set through prepare, before the first frame reads the strength into the
        // shooter and the bonus manager.
        using var f = new EnemyField(Difficulty.Hard, prepare: d => BattleGame.SetLevels(d, 1));
        var bonus = f.Bonus;
        var shooter = f.Shooter;
        Assert.Equal((4, 4, 2, 10f), (bonus.extraBall, shooter.numberOfBalls, bonus.extraDamage, bonus.bonusTime));
        Assert.Equal((5.4f, 0.184f), (shooter.ballSpeed, shooter.shootingSpeed));
        var brick = f.Brick(-1.6f, 3.5f);
        f.Stock(extraBalls: 1, ballDamage: 1);

        bonus.UseEnemyExtraBall();
        bonus.UseEnemyBallDamage();
        // Extra balls double the count from 4 to 8, and ball damage goes from 2 to 2 * 10 = 20;
        // both effects run at the same time.
        Assert.Equal((8, 20), (bonus.extraBall, bonus.extraDamage));
        var tile = bonus.ExtraBallImage!.GameObject.Parent!.GetComponent<UiImage>()!;
        int most = 0;
        // Nine of the effect's ten seconds, so the raised values must hold in each of these
        // frames; the 1.1 s run further down passes the end.
        for (int k = 0; k < 9 * 60; k++)
        {
            f.Run(1);
            Assert.Equal(8, shooter.numberOfBalls);
            // The brick holds its own copy of the enemy damage, which has to follow the bonus up
            // and, after it ends, back down.
            Assert.Equal(20, brick.enemyBallDamage);
            most = Math.Max(most, f.Engine.CountWithTag(Tags.EnemyBall));
        }
        Assert.Equal(EnemyBonusLook.ActiveTile, tile.Color);
        var anyBall = f.Engine.FindWithTag(Tags.EnemyBall)!;
        var glow = anyBall.GetComponent<EnemyBallGlow>()!.glow!;
        Assert.True(glow.Visible);
        // Shots taken while short are pairs, so a volley may overshoot the number (as the player's does), but
        // never runs away.
        Assert.InRange(most, 8, 16);

        f.RunSeconds(1.1);
        Assert.Equal((4, 4, 2, 2), (bonus.extraBall, shooter.numberOfBalls, bonus.extraDamage, brick.enemyBallDamage));
        Assert.False(bonus.extraBalls);
        Assert.Equal(Rgba.White, bonus.ExtraBallImage.Color);
        Assert.Equal(EnemyBonusLook.EmptyTile, tile.Color);
        Assert.False(f.Engine.FindWithTag(Tags.EnemyBall)!.GetComponent<EnemyBallGlow>()!.glow!.Visible);
        f.AssertNoErrors();
    }

    [Theory]
    [InlineData(Difficulty.Easy, 1)]
    [InlineData(Difficulty.Medium, 2)]
    [InlineData(Difficulty.Hard, 3)]
    public void EnemyBonusBricks_FillTheStockUpToItsCap(Difficulty difficulty, int cap)
    {
        // With maxOfBonus at 1 the enemy's cap comes to 1, 2 or 3 according to the difficulty.
        using var f = new EnemyField(difficulty, prepare: d => d.maxOfBonus = 1);
        Assert.Equal(cap, f.Data.EnemyMaxOfBonus);
        var enemyBall = f.Engine.Instantiate(f.Shooter.ballTemplate!, new Vector2(-2f, 4f));
        // The player's stock is recorded first, so the test can show that bricks broken by the
        // enemy do not add to it.
        int[] player = [f.Data.extraShooterCounter, f.Data.extraBallsCounter, f.Data.freezeCounter,
            f.Data.ballDamageCounter, f.Data.laserCounter];
        // Forty bricks of one health are each broken by a direct contact call, without waiting for
        // a ball to fly. That far exceeds the largest total stock of 5 * 3 = 15, so the cap is put
        // under pressure.
        for (int k = 0; k < 40; k++)
        {
            var brick = f.Brick(0.5f * (k % 8) - 2f, 4.2f, bonus: true, health: 1);
            brick.OnContactBegin(enemyBall);
        }
        f.Run(1);
        var counters = Counters(f);
        Assert.All(counters, c => Assert.InRange(c, 0, cap));
        // Which bonus a brick yields varies, so one counter at the cap is enough; the line above
        // checks that none goes beyond it.
        Assert.Contains(cap, counters);
        Assert.Equal(counters.Select(c => c.ToString()).ToArray(), Labels(f.Bonus));
        Assert.Equal(40, f.Data.BattleEnemyShotBricks);
        Assert.Equal(player, new[] { f.Data.extraShooterCounter, f.Data.extraBallsCounter, f.Data.freezeCounter,
            f.Data.ballDamageCounter, f.Data.laserCounter });
        Assert.Equal((0, 0L), (f.Data.BattlePlayerShotBricks, f.Data.score));
    }

    [Fact]
    public void EnemyFreeze_EndsEarlyOnAnEmptyField_ItsTimerStillEndsALaterFreeze()
    {
        using var f = new EnemyField();
        var bonus = f.Bonus;
        f.Stock(freeze: 2);
        // Set by hand so that the early end of the freeze can be seen clearing it.
        bonus.IsBonusPicked = true;
        bonus.UseEnemyFreeze();
        double first = f.Engine.Time.Time;
        Assert.True(bonus.ISFreeze);
        // With no ordinary brick on the field, a single frame ends the freeze.
        f.Run(1);
        Assert.False(bonus.ISFreeze);
        Assert.False(bonus.IsBonusPicked);
        Assert.Equal(Rgba.White, bonus.FreezeImage!.Color);

        // A second freeze, now with an ordinary brick on the field: the first freeze's timer still runs and
        // ends this one when it runs out (timers are never cancelled).
        f.RunSeconds(1.0);
        f.Brick(1f, 3f);
        bonus.UseEnemyFreeze();
        Assert.Equal(bonus.BonusActiveColor, bonus.FreezeImage.Color);
        f.RunUntil(() => !bonus.ISFreeze, 10);
        // Timed from the first use: its timer fires at 5 + 2 = 7 s, so the second freeze, begun
        // about one second later, lasts about six seconds instead of seven.
        Assert.InRange(f.Engine.Time.Time - first, bonus.bonusTime + 2f - 0.02, bonus.bonusTime + 2f + 0.05);
        Assert.Equal(0, f.Data.enemyFreezeCounter);
        Assert.Equal("0", bonus.EnemyFreezeText!.Text);
        f.AssertNoErrors();
    }

    [Fact]
    public void EnemyFreeze_WithOrdinaryBricks_LastsBonusTimePlusTwo()
    {
        using var f = new EnemyField();
        var bonus = f.Bonus;
        // An ordinary brick keeps the freeze from ending early, so it runs its full length.
        f.Brick(1f, 3f);
        f.Stock(freeze: 1);
        bonus.UseEnemyFreeze();
        double used = f.Engine.Time.Time;
        f.RunUntil(() => !bonus.ISFreeze, 10);
        Assert.InRange(f.Engine.Time.Time - used, bonus.bonusTime + 2f - 0.02, bonus.bonusTime + 2f + 0.05);
        Assert.Equal(Rgba.White, bonus.FreezeImage!.Color);
    }

    [Fact]
    public void Pause_HoldsTheEnemysSweepVolleyAndEffects()
    {
        using var f = new EnemyField();
        f.Brick(-2f, 4.3f);
        f.Stock(laser: 1);
        f.Bonus.UseEnemyLaser();
        double used = f.Engine.Time.Time;
        f.RunSeconds(1.0);
        int balls = f.Engine.CountWithTag(Tags.EnemyBall);
        var marker = f.Marker;

        f.Game.Control<UiButton>("Pause").Click();
        // Read after the click, so objects the pause itself may create are not counted as enemy
        // activity.
        long created = f.Engine.ObjectsCreated;
        f.RunSeconds(8.0); // longer than the laser's 5 s
        Assert.True(f.Bonus.IsLaser);
        Assert.Equal(marker, f.Marker);
        Assert.Equal(created, f.Engine.ObjectsCreated);
        Assert.Equal(balls, f.Engine.CountWithTag(Tags.EnemyBall));

        f.Game.Control<UiButton>("ContinueGame").Click();
        f.RunUntil(() => !f.Bonus.IsLaser, 5);
        // The clock stands still during the pause, so the laser still gets its five seconds of
        // game time: one before the pause and about four after it.
        Assert.InRange(f.Engine.Time.Time - used, f.Bonus.bonusTime - 0.02, f.Bonus.bonusTime + 0.05);
        Assert.NotEqual(marker, f.Marker);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeveloperKeys_WorkOnlyWhenTheSettingIsOn(bool on)
    {
        using var f = new EnemyField(devKeys: on);
        var bonus = f.Bonus;
        var player = BonusMenu.instance!;
        f.Stock(laser: 1);
        f.Brick(-2f, 4.3f);

        // E toggles the laser without touching the stock, which is why the counter stays at 1 and
        // a second press turns it off.
        f.Engine.Input.PressKey(Key.E);
        f.Run(1);
        Assert.Equal(on, bonus.IsLaser);
        Assert.Equal(on ? Tags.EnemyLaser : Tags.Untagged, f.Shooter.Tag);
        Assert.Equal(1, f.Data.enemyLaserCounter);
        // E and W together: only the enemy's laser turns.
        f.Engine.Input.PressKey(Key.E);
        f.Engine.Input.PressKey(Key.W);
        f.Run(1);
        Assert.False(bonus.IsLaser);
        Assert.False(player.laser);
        // W alone toggles the player's laser, which shows that the earlier press was held back by
        // E and not ignored altogether.
        f.Engine.Input.PressKey(Key.W);
        f.Run(1);
        Assert.Equal(on, player.laser);

        // D spends without looking at the stock.
        f.Engine.Input.PressKey(Key.D);
        f.Run(1);
        Assert.Equal(on ? -1 : 0, f.Data.enemyFreezeCounter);
        Assert.Equal(on, bonus.ISFreeze);

        // A, S, F, G spend one of their kind each; Y asks for the emergency pick (ball damage first).
        f.Stock(laser: 1);
        (Key Key, int Slot)[] spends = [(Key.A, 0), (Key.S, 1), (Key.F, 3), (Key.G, 4)];
        foreach (var (key, slot) in spends)
        {
            var before = Counters(f);
            f.Engine.Input.PressKey(key);
            f.Run(1);
            var after = Counters(f);
            // Each key is judged against the counters just before it, so leftovers from earlier
            // presses do not matter. With the setting on, its own slot drops by one and the other
            // four stay put; with it off, nothing changes.
            for (int k = 0; k < 5; k++)
                Assert.Equal(before[k] - (on && k == slot ? 1 : 0), after[k]);
        }
        f.Stock(ballDamage: 1);
        f.Engine.Input.PressKey(Key.Y);
        f.Run(1);
        Assert.Equal(on ? 0 : 1, f.Data.enemyBallDamageCounter);
        f.AssertNoErrors();
    }
}
