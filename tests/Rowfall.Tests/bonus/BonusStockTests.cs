/*
 * Checks how DataManager's bonus counters grow, stop at their caps and reach the buttons, the info
 * text and the save. Each test builds a FieldRun, steps it with Run so the scene is up, and then
 * either calls DataManager directly or shoots down a brick. Player and Enemy flatten one side's
 * counters into an array with the same slot order, so one comparison covers a whole side and also
 * catches a change on the wrong side.
 */
using System.Reflection;
using Rowfall.Bonus;
using Rowfall.State;
using Rowfall.Tests.Field;

namespace Rowfall.Tests.Bonus;

/// <summary>Stock counters, caps and bonus games, through the game-state object of a running endless scene.</summary>
public sealed class BonusStockTests
{
    /// <summary>
    /// The slot order is shooter 0, balls 1, freeze 2, damage 3, laser 4. Enemy uses the same
    /// order, and the slot numbers in the theory rows index into it, so reordering one array breaks
    /// the others.
    /// </summary>
    private static int[] Player(DataManager d) =>
        [d.extraShooterCounter, d.extraBallsCounter, d.freezeCounter, d.ballDamageCounter, d.laserCounter];

    private static int[] Enemy(DataManager d) =>
        [d.enemyExtraShooterCounter, d.enemyExtraBallsCounter, d.enemyFreezeCounter, d.enemyBallDamageCounter, d.enemyLaserCounter];

    [Theory]
    [InlineData("extra_shooter", false, 0)]
    [InlineData("extra_balls", false, 1)]
    [InlineData("freeze", false, 2)]
    [InlineData("ball_damage", false, 3)]
    [InlineData("laser", false, 4)]
    [InlineData("laser", true, 4)]
    [InlineData("freeze", true, 2)]
    public void AddBonus_RaisesOnlyThatSidesCounterUpToItsCap(string key, bool enemy, int slot)
    {
        using var run = new FieldRun();
        run.Run(1);
        var d = run.Data;
        // The caps differ, 2 for the player and 3 for the enemy, so using the wrong side's cap
        // gives a wrong count. Five calls overshoot both.
        d.maxOfBonus = 2;
        d.EnemyMaxOfBonus = 3;

        for (int i = 0; i < 5; i++)
            d.AddBonus(key, enemy);

        var expected = new int[5];
        expected[slot] = enemy ? 3 : 2;
        Assert.Equal(enemy ? new int[5] : expected, Player(d));
        Assert.Equal(enemy ? expected : new int[5], Enemy(d));
    }

    [Fact]
    public void AddBonus_UnknownKeyOrAboveTheCap_ChangesNothingButStillRefreshesThePlayersButtons()
    {
        using var run = new FieldRun();
        run.Run(1);
        var d = run.Data;
        var menu = BonusField.Menu;
        Assert.False(menu.FreezeBtn!.Interactable);

        d.freezeCounter = 1; // stock that no refresh has shown yet
        // The key matches nothing, so the counter stays at 1. The button still turns on, which can
        // only come from a refresh that ran despite the unknown key.
        d.AddBonus("Freeze", enemy: false); // keys are case-sensitive
        Assert.Equal([0, 0, 1, 0, 0], Player(d));
        Assert.True(menu.FreezeBtn.Interactable);

        // The player's 4 must be neither raised nor cut down to the cap, while the enemy's own
        // counter goes from 0 to 1.
        d.laserCounter = 4; // above a cap lowered by a cloud load
        d.AddBonus("laser", enemy: true);
        d.AddBonus("laser", enemy: false);
        Assert.Equal(4, d.laserCounter);
        Assert.Equal(1, d.enemyLaserCounter);
        Assert.True(menu.LaserBtn!.Interactable);
    }

    [Fact]
    public void BonusGame_FillsThePlayersStockToTheCapAndDrawsAShorterBonusBrickInterval()
    {
        using var run = new FieldRun();
        run.Run(1);
        var d = run.Data;
        d.maxOfBonus = 3;
        (d.extraShooterCounter, d.extraBallsCounter, d.freezeCounter, d.ballDamageCounter, d.laserCounter) = (0, 1, 3, 0, 2);
        d.enemyFreezeCounter = 1;
        // The field is private, so it is found by its name as text. Renaming it compiles, but
        // GetField then returns null and the test fails when the value is read.
        var interval = typeof(DataManager).GetField("randomBonusBrick", BindingFlags.Instance | BindingFlags.NonPublic)!;

        // The interval is random, so one draw would prove little. InRange includes both ends, 50
        // and 99.
        for (int i = 0; i < 40; i++)
        {
            d.BonusGame();
            Assert.InRange((int)interval.GetValue(d)!, 50, 99);
        }
        Assert.Equal([3, 3, 3, 3, 3], Player(d));
        Assert.Equal([0, 0, 1, 0, 0], Enemy(d));
    }

    [Fact]
    public void AddMaxOfBonus_RaisesTheCapAndSaves()
    {
        using var run = new FieldRun();
        run.Run(1);
        // The cap starts at 1, so adding 2 gives 3. No save is requested here: the value read back
        // from disk shows that AddMaxOfBonus saves by itself.
        run.Data.AddMaxOfBonus(2);
        Assert.Equal(3, run.Data.maxOfBonus);
        Assert.Equal(3, SaveSystem.LoadData(run.Engine.DataDirectory)!.maxOfBonus);
    }

    [Fact]
    public void BonusBrick_CollectedAtTheCap_IsLostButStillAnnounced()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        run.Run(2);
        run.Stock(1); // every counter at the cap of 1
        var text = BonusInfoText.instance!.bonusInfoText!;

        // Bonus kinds are drawn at random: shoot down bonus bricks until a Freeze comes.
        for (int i = 0; i < 60 && text.Text != "Bonus collected: Freeze"; i++)
        {
            var brick = run.LiveBrick();
            // Setting the flag by hand makes this brick pay a bonus, whatever the field generated.
            // The limit of 60 tries ends the loop with a failed assertion if Freeze is never
            // drawn.
            brick.bonusBrick = true;
            run.ShootDown(brick);
            Assert.StartsWith("Bonus collected: ", text.Text);
            run.Run(3);
        }

        Assert.Equal("Bonus collected: Freeze", text.Text);
        Assert.Equal([1, 1, 1, 1, 1], Player(run.Data));
        Assert.Equal("1", BonusField.Menu.FreezeText!.Text);
    }
}
