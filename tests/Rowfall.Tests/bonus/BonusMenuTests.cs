/*
 * Presses the bonus buttons of the real endless scene and checks stock, button state, field
 * effects and timers. A test usually takes a run from Started, fills the stock through BonusField,
 * clicks, and then advances whole frames, since many effects reach the shooter, bricks and
 * pictures only on a later frame. Counters written directly need CheckButtonsInBonusMenu before a
 * button accepts a press. The menu is reached through a static instance that belongs to the loaded
 * scene, so it has to be read again after a scene change.
 */
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.Field;

namespace Rowfall.Tests.Bonus;

/// <summary>The bonus bar on the real endless scene: presses through the buttons, effects read by the field.</summary>
public sealed class BonusMenuTests
{
    private static readonly Rgba Active = Rgba.FromBytes(0, 244, 255);

    /// <summary>
    /// Upgrades are written before the two frames run, so the scene works with them from then on.
    /// With the default of 0 balls the player's own volley stays out of the scenario.
    /// </summary>
    private static FieldRun Started(int balls = 0, int damage = 1, float bonusTime = 5f, int seed = 7)
    {
        var run = new FieldRun(seed);
        run.Data.NumberOfBalls = balls;
        run.Data.BallDamage = damage;
        run.Data.BonusTime = bonusTime;
        run.Run(2);
        return run;
    }

    [Fact]
    public void FirstFrame_ShowsTheStockAndMakesOnlyStockedButtonsClickable()
    {
        using var run = new FieldRun();
        run.Data.freezeCounter = 1;
        run.Run(1);
        var m = BonusField.Menu;
        Assert.Equal(["0", "0", "1", "0", "0"],
            new[] { m.ExtraShooterText!.Text, m.ExtraBallText!.Text, m.FreezeText!.Text, m.BallDamageText!.Text, m.LaserText!.Text });
        Assert.Equal([false, false, true, false, false],
            new[] { m.ExtraShooterBtn!.Interactable, m.ExtraBallBtn!.Interactable, m.FreezeBtn!.Interactable, m.BallDamageBtn!.Interactable, m.LaserBtn!.Interactable });
        // A refused press returns false and leaves the counter at 0 instead of taking it to -1.
        Assert.False(m.ExtraBallBtn.Click()); // no stock: the press does nothing
        Assert.Equal(0, run.Data.extraBallsCounter);
        Assert.Equal(Rgba.White, m.FreezeImage!.Color);
        Assert.Equal(4, m.extraShooter.Count);
        Assert.All(m.extraShooter, go => Assert.False(go.ActiveSelf));
    }

    [Fact]
    public void A_press_on_an_empty_bonus_flashes_its_tile_red_a_moment_and_a_lit_one_does_not()
    {
        using var run = Started();
        run.Data.freezeCounter = 1;
        // The stock was changed after the opening frames, so the buttons must be refreshed or the
        // freeze press further down would be refused.
        BonusField.Menu.CheckButtonsInBonusMenu();
        var m = BonusField.Menu;
        BonusButtonLook Look(UiButton b) => b.GameObject.Parent!.GetComponent<BonusButtonLook>()!;
        var laser = Look(m.LaserBtn!);
        var laserTile = laser.tile!;
        run.Run(1);
        Assert.Equal(BonusButtonLook.EmptyTile, laserTile.Color);

        // Pressed through the window's hit test, in the middle of its face.
        var middle = m.LaserBtn!.CanvasCenter;
        run.Engine.Ui.Press(middle);
        run.Engine.Ui.Release(middle);
        run.Run(1);
        Assert.True(laser.Flashing);
        Assert.Equal(BonusButtonLook.RefusedTile, laserTile.Color);
        Assert.Equal(0, run.Data.laserCounter);

        // The extra 0.05 s carries the run past the last frame of the flash.
        run.RunSeconds(BonusButtonLook.RefusedSeconds + 0.05);
        Assert.False(laser.Flashing);
        Assert.Equal(BonusButtonLook.EmptyTile, laserTile.Color);

        // A running bonus is dimmed too, but its lit tile already says why; no red flash.
        Assert.True(m.FreezeBtn!.Click());
        run.Run(1);
        var freeze = Look(m.FreezeBtn);
        Assert.False(m.FreezeBtn.Click());
        run.Run(1);
        Assert.False(freeze.Flashing);
        Assert.Equal(BonusButtonLook.ActiveTile, freeze.tile!.Color);
    }

    [Fact]
    public void ExtraBallsAndBallDamage_DoubleBallsAndTenfoldDamageForTheBonusTimeThenBack()
    {
        using var run = Started(balls: 7, damage: 3);
        run.Stock(1);
        var m = BonusField.Menu;

        Assert.True(m.ExtraBallBtn!.Click());
        Assert.True(m.BallDamageBtn!.Click());
        // The ball is created only after the bonuses are running, so this also covers balls born
        // during the effect; the second frame lets it take on the glow.
        run.Run(1);
        var brick = run.LiveBrick();
        var ball = run.Engine.Instantiate(run.Shooter.ballTemplate!);
        run.Run(1);
        // Seven balls doubled give 14, and a damage of 3 times ten gives 30.
        Assert.Equal(14, run.Shooter.numberOfBalls);
        Assert.True(m.extraBalls);
        Assert.Equal(30, brick.ballDamage);
        Assert.Equal(Active, m.ExtraBallImage!.Color);
        Assert.Equal(["0", "0"], new[] { m.ExtraBallText!.Text, m.BallDamageText!.Text });
        Assert.False(m.ExtraBallBtn.Interactable);
        // The hot balls show it.
        Assert.Equal(DamageGlow.HotColor, ball.GetComponent<SpriteRenderer>()!.Color);
        Assert.True(ball.FindChild("Damage Glow")!.GetComponent<SpriteRenderer>()!.Visible);

        // Two frames have passed since the clicks, so 4.9 s more stays just inside the five
        // seconds and the next 0.1 s crosses the end.
        run.RunSeconds(4.9);
        Assert.Equal(30, brick.ballDamage);
        run.RunSeconds(0.1);
        Assert.Equal(7, run.Shooter.numberOfBalls);
        Assert.False(m.extraBalls);
        Assert.Equal(3, brick.ballDamage);
        Assert.Equal(Rgba.White, m.BallDamageImage!.Color);
        Assert.Equal(Rgba.White, ball.GetComponent<SpriteRenderer>()!.Color);
        Assert.False(ball.FindChild("Damage Glow")!.GetComponent<SpriteRenderer>()!.Visible);
    }

    [Fact]
    public void Freeze_WithBonusTimeFive_HoldsTheFieldSevenSecondsAndFrostsTheBricks()
    {
        using var run = Started();
        run.Stock(1);
        var m = BonusField.Menu;
        var brick = run.LiveBrick();
        var frost = brick.GameObject.FindChild("Frost")!.GetComponent<SpriteRenderer>()!;
        Assert.False(frost.Visible);

        Assert.True(m.FreezeBtn!.Click());
        run.RunSeconds(1.2); // the generator's hold starts after its current wait
        Assert.True(frost.Visible);
        Assert.Equal(0f, run.Data.BrickSpeed);
        // The height is taken only once the hold has begun, since the bricks may still move before
        // it.
        float y = brick.Transform.Position.Y;

        // 1.2 + 5.7 = 6.9 s after the press the freeze still holds; 0.15 s more makes 7.05 s, just
        // past its seven seconds. Bonus time 5 thus gives a freeze two seconds longer.
        run.RunSeconds(5.7);
        Assert.True(m.freeze);
        Assert.Equal(y, brick.Transform.Position.Y, 4);
        run.RunSeconds(0.15);
        Assert.False(m.freeze);
        Assert.Equal(Rgba.White, m.FreezeImage!.Color);
        // The frost is checked one frame after the flag has dropped, when the bricks have had a
        // turn to react.
        run.Run(1);
        Assert.False(frost.Visible);
        Assert.True(run.Data.BrickSpeed > 0f);
    }

    [Fact]
    public void Freeze_WithNoOrdinaryBrickLeft_EndsAtTheNextFrameAndTheSpentFreezeStaysSpent()
    {
        using var run = Started();
        run.Stock(1);
        var m = BonusField.Menu;
        foreach (var child in run.Bricks)
            child.Destroy();
        run.Run(1);
        // One object tagged as a brick remains after the field's own children are destroyed, and
        // the freeze below still ends at once. A count of one by this tag therefore means an empty
        // field here.
        Assert.Single(run.Engine.Objects, o => o.CompareTag(Tags.Bricks) && !o.IsDestroying);

        Assert.True(m.FreezeBtn!.Click());
        Assert.True(m.freeze);
        run.Run(1);
        Assert.False(m.freeze);
        Assert.Equal(Rgba.White, m.FreezeImage!.Color);
        // Ending early gives nothing back: the counter went from 1 to 0 at the press and stays
        // there.
        Assert.Equal(0, run.Data.freezeCounter);
        Assert.Equal("0", m.FreezeText!.Text);
        Assert.False(m.FreezeBtn.Interactable);

        // Eight seconds is longer than the seven a freeze lasts at bonus time 5, so the timer left
        // over from the press has run out too.
        run.RunSeconds(8); // the freeze timer ends as well, to no effect
        Assert.False(m.freeze);
        Assert.False(m.FreezeBtn.Interactable);
    }

    [Fact]
    public void Laser_TwoInStock_SecondPressAfterACollectedBonus_BeamEndsWithTheFirstTimer()
    {
        using var run = Started(seed: 8);
        // The maximum is raised along with the counter, as Stock does, so that two lasers fit
        // within it.
        run.Data.maxOfBonus = 2;
        run.Data.laserCounter = 2;
        var m = BonusField.Menu;
        m.CheckButtonsInBonusMenu();
        m.CheckBonusText();

        Assert.True(m.LaserBtn!.Click());
        Assert.Equal("1", m.LaserText!.Text);
        Assert.False(m.LaserBtn.Interactable);
        run.Run(1);
        Assert.Equal("Laser", run.Shooter.Tag);

        run.RunSeconds(2);
        // Turning an ordinary brick into a bonus brick just before the kill gives a pay-out at a
        // chosen moment, without waiting for the generator.
        var bonusBrick = run.LiveBrick();
        bonusBrick.bonusBrick = true;
        int lasers = run.Data.laserCounter;
        run.ShootDown(bonusBrick); // any collected bonus refreshes the buttons
        // The collected bonus is drawn at random; this seed's is not a second laser.
        Assert.Equal(lasers, run.Data.laserCounter);
        Assert.True(m.LaserBtn.Interactable);
        Assert.True(m.LaserBtn.Click());
        Assert.Equal("0", m.LaserText.Text);

        // One frame + 2 s + 3.05 s is just over 5 s from the first press but only about 3 s from
        // the second. The beam being off shows that a second press doesn't prolong it.
        run.RunSeconds(3.05); // just past five seconds after the first press
        Assert.False(m.laser);
        Assert.False(m.LaserBtn.Interactable);
        run.Run(1);
        Assert.Equal(Tags.Untagged, run.Shooter.Tag);
        // This brings the time since the second press to about 5.5 s, past the end of its own
        // timer.
        run.RunSeconds(2.5); // the second timer ends with the beam already off
        Assert.False(m.laser);
    }

    [Fact]
    public void ExtraShooter_BothShootersAndPicturesComeAndGoTogetherAndFireBonusBalls()
    {
        using var run = Started();
        run.Stock(1);
        var m = BonusField.Menu;

        Assert.True(m.ExtraShooterBtn!.Click());
        Assert.All(m.extraShooter, go => Assert.True(go.ActiveSelf));
        run.RunSeconds(1);
        // At least two balls are expected, one for each of the two extra shooters, though the
        // count alone doesn't tell which of them fired.
        Assert.True(run.Engine.CountWithTag(Tags.BonusBall) >= 2);

        // 1 + 4.05 = 5.05 s after the press, just past the bonus time of 5.
        run.RunSeconds(4.05);
        Assert.All(m.extraShooter, go => Assert.False(go.ActiveSelf));
        Assert.Equal(Rgba.White, m.ExtraShooterImage!.Color);
    }

    [Fact]
    public void Pause_TenRealSecondsDuringAFiveSecondEffect_LengthenItByTen()
    {
        using var run = Started(damage: 2);
        run.Stock(1);
        var m = BonusField.Menu;
        double realStart = run.Engine.Time.RealTime;

        Assert.True(m.BallDamageBtn!.Click());
        run.RunSeconds(2);
        // Time scale 0 stops game time while real time runs on, so the ten seconds below must not
        // use up the effect.
        run.Engine.Time.TimeScale = 0f;
        run.RunSeconds(10);
        Assert.Equal(20, m.extraDamage);
        run.Engine.Time.TimeScale = 1f;
        // Game time is now 2 + 2.9 = 4.9 s, so the tenfold damage of 20 still holds; the next 0.15
        // s makes 5.05 s and it falls back to 2.
        run.RunSeconds(2.9);
        Assert.Equal(20, m.extraDamage);
        run.RunSeconds(0.15);
        Assert.Equal(2, m.extraDamage);
        // Real time is 2 + 10 + 2.9 + 0.15 = 15.05 s: five of effect, ten of pause and a small
        // margin.
        Assert.InRange(run.Engine.Time.RealTime - realStart, 15.0, 15.1);
    }

    [Fact]
    public void NextRun_AfterARunLeftWithEffectsOn_StartsWithEveryEffectOffAndNoStock()
    {
        using var run = Started(balls: 3);
        run.Stock(1);
        var m = BonusField.Menu;
        // The effects are left running on purpose, so that their flags and timers are still live
        // when the scene is dropped.
        m.FreezeBtn!.Click();
        m.LaserBtn!.Click();
        m.ExtraShooterBtn!.Click();

        run.Engine.LoadSceneNow(SceneIndex.MainMenu);
        // A step of zero length runs a frame of the menu scene without moving game time.
        run.Engine.Step(0f);
        run.Engine.LoadSceneNow(SceneIndex.Endless);
        run.Run(1);

        var next = BonusField.Menu;
        Assert.NotSame(m, next);
        Assert.False(next.freeze || next.laser || next.extraBalls);
        var data = Rowfall.State.DataManager.instance!;
        Assert.NotSame(run.Data, data);
        // Equal to the plain ball count, so the doubling of the extra balls bonus isn't in force.
        Assert.Equal(data.NumberOfBalls, next.extraBall);
        Assert.Equal(0, data.laserCounter);
        Assert.Equal("0", next.LaserText!.Text);
        Assert.False(next.LaserBtn!.Interactable);
        Assert.All(next.extraShooter, go => Assert.False(go.ActiveSelf));
    }

    [Fact]
    public void Each_fired_bonus_is_counted_by_kind_for_the_statistics()
    {
        using var run = Started();
        var d = run.Data;
        (d.freezeCounter, d.laserCounter, d.extraBallsCounter) = (2, 1, 1);
        var m = BonusField.Menu;
        m.CheckButtonsInBonusMenu();

        Assert.True(m.FreezeBtn!.Click());
        // The first freeze must be over before the second press can count. It lasts two seconds
        // longer than the bonus time, so four extra seconds leave room.
        run.RunSeconds(d.BonusTime + 4);
        Assert.True(m.FreezeBtn.Click());
        Assert.True(m.LaserBtn!.Click());
        // Nothing of this kind is in stock; the refused press must not show up in the statistics.
        Assert.False(m.ExtraShooterBtn!.Click());

        var mine = d.StatisticsStore.Mine;
        // Two freezes stand at index 2 and one laser at index 4, the order in which the first test
        // lists the buttons. Extra balls were stocked but not fired, so index 1 stays 0.
        Assert.Equal([0L, 0, 2, 0, 1], mine.Bonuses);
    }
}
