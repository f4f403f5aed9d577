/*
 * Checks where the enemy shooter points its aim marker in each battle situation. A test builds an
 * EnemyField, places bricks or sets effects, advances frames, and then compares LastRule and the
 * marker with a position worked out from the same geometry. Danger and lowest-brick aiming
 * override the bonus brick and the drawn modes, which are the angle sweep, the side sweeps and the
 * random brick. DrawAimMode forces a mode so that a test does not depend on the random draw.
 * Sweeps follow the game clock, so expected positions are computed from the engine's time after
 * the frame has run.
 */
using Microsoft.Xna.Framework;
using Rowfall.Battle;
using Rowfall.Bonus;
using Rowfall.Field;
using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Tests.Battle;

public sealed class EnemyAimTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Compares by distance, since marker positions come from float arithmetic and would rarely
    /// match exactly.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = Tolerance)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");
    }

    /// <summary>
    /// Takes the width from the live collider, so the expected edge follows the brick's real size;
    /// the range check stops a wrongly sized brick from shifting the expectation unnoticed.
    /// </summary>
    private static float HalfWidth(BrickManager brick)
    {
        float half = brick.GetComponent<BoxCollider>()!.Bounds.Size.X * 0.5f;
        Assert.InRange(half, 0.3f, 0.4f); // an eighth of the view's width, halved
        return half;
    }

    [Fact]
    public void Danger_AimsAtTheExtremeSideAndFlipsItEveryTenSeconds()
    {
        using var f = new EnemyField();
        var shooter = f.Shooter;
        double started = f.StartTime;
        f.Brick(-1f, BattleScene.DangerLineY - 0.5f);
        // Fixes the starting side, so the first aim is at 178 degrees and the first flip leads to
        // 2.
        shooter.IsMaxDegree = true;
        f.Run(1);
        Assert.Equal(EnemyAimRule.Danger, shooter.LastRule);
        Near(shooter.AimPoint(178f), f.Marker);
        Near(shooter.AimPoint(178f), shooter.targetPosition);

        // The flip comes after the frame's aim, so the marker follows it in the next frame.
        f.RunUntil(() => !shooter.IsMaxDegree, 11);
        Assert.InRange(f.Engine.Time.Time - started, 9.95, 10.05);
        f.Run(1);
        Near(shooter.AimPoint(2f), f.Marker);
        f.RunUntil(() => shooter.IsMaxDegree, 11);
        // Both flips are timed from the field's start, so the second is due at 20 seconds, not 10.
        Assert.InRange(f.Engine.Time.Time - started, 19.95, 20.05);
        f.Run(1);
        Near(shooter.AimPoint(178f), f.Marker);
        f.AssertNoErrors();
    }

    [Fact]
    public void Danger_WithTheLaserOn_FallsThroughToTheLowestBrick()
    {
        using var f = new EnemyField();
        // The same height as in the flip test, so the laser alone changes the rule. At x = 1.2 the
        // brick is right of centre, hence the left edge is expected.
        var brick = f.Brick(1.2f, BattleScene.DangerLineY - 0.5f);
        f.Bonus.IsLaser = true;
        f.Run(1);
        Assert.Equal(EnemyAimRule.LowestBrick, f.Shooter.LastRule);
        var p = brick.Transform.Position;
        Near(new Vector2(p.X - HalfWidth(brick), p.Y), f.Marker);
    }

    [Fact]
    public void Danger_SpendsTheFreezeOnceAndKeepsTheExtremeAim()
    {
        using var f = new EnemyField();
        // One freeze is stocked and the brick is already below the danger line, so the first frame
        // both aims and spends it.
        f.Stock(freeze: 1);
        f.Brick(0.5f, BattleScene.DangerLineY - 0.3f);
        f.Run(1);
        Assert.True(f.Bonus.ISFreeze);
        Assert.Equal(0, f.Data.enemyFreezeCounter);
        Assert.Equal("0", f.Bonus.EnemyFreezeText!.Text);
        Assert.Equal(f.Bonus.BonusActiveColor, f.Bonus.FreezeImage!.Color);
        Assert.Equal(Rgba.FromBytes(255, 0, 0), f.Bonus.BonusActiveColor);

        // Next frames: the freeze is on, the laser off, so the danger rule still aims; nothing more is spent.
        for (int k = 0; k < 5; k++)
        {
            f.Run(1);
            Assert.Equal(EnemyAimRule.Danger, f.Shooter.LastRule);
            Assert.Equal(0, f.Data.enemyFreezeCounter);
        }
        // No other bonus held: the emergency pick found nothing to spend.
        Assert.False(f.Bonus.IsBonusFreezeCheckerPicked);
        f.AssertNoErrors();
    }

    public enum Reason
    {
        PlayerFreeze,
        EnemyFreeze,
        AttackLine,
    }

    [Theory]
    [InlineData(Reason.PlayerFreeze, 1.5f, -1)] // right of the centre line: its left edge
    [InlineData(Reason.EnemyFreeze, -1.5f, +1)] // left of it: its right edge
    [InlineData(Reason.PlayerFreeze, 0f, +1)] // exactly on it: its right edge
    [InlineData(Reason.AttackLine, 0f, +1)]
    [InlineData(Reason.AttackLine, 2.1f, -1)]
    public void LowestBrick_IsAimedAtItsEdgeFacingTheCentreLine(Reason reason, float x, int edgeSide)
    {
        using var f = new EnemyField();
        // In the attack-line case the brick's height is the trigger; the other cases rely on a
        // freeze being in force.
        float y = reason == Reason.AttackLine ? BattleScene.AttackLineY - 0.4f : 2.5f;
        var lowest = f.Brick(x, y);
        // A higher second brick gives the rule a choice, so the Same check below proves that the
        // lower one was taken.
        f.Brick(-x + 0.7f, 4f);
        f.Shooter.DrawAimMode(0); // mid-sweep: the lowest-brick rule must win over it
        // AttackLine needs no branch, because the brick's position already sets it off.
        switch (reason)
        {
            case Reason.PlayerFreeze:
                f.Data.freezeCounter = 1;
                BonusMenu.instance!.ClickOnFreeze();
                break;
            case Reason.EnemyFreeze:
                f.Stock(freeze: 1);
                f.Bonus.UseEnemyFreeze();
                break;
        }
        f.Run(1);
        Assert.Equal(EnemyAimRule.LowestBrick, f.Shooter.LastRule);
        Assert.Same(lowest.GameObject, f.Shooter.targetBrick);
        var p = lowest.Transform.Position;
        // With x = 1.5 and a half width between 0.3 and 0.4, side -1 puts the marker between 1.1
        // and 1.2, on the edge nearer the centre line.
        Near(new Vector2(p.X + edgeSide * HalfWidth(lowest), p.Y), f.Marker);
    }

    [Fact]
    public void BonusBrickBelowItsLine_WinsOverTheSweep_AndAboveItTheSweepGoesOn()
    {
        using var f = new EnemyField();
        f.Brick(-1.5f, 4.2f);
        var bonus = f.Brick(1.1f, BattleScene.BonusLineY - 0.4f, bonus: true);
        f.Shooter.DrawAimMode(0);
        f.Run(1);
        Assert.Equal(EnemyAimRule.BonusBrick, f.Shooter.LastRule);
        // The aim point is the brick's first child, not the brick's own position, so the two are
        // compared separately.
        var aimed = bonus.GameObject.Children[0].Transform.Position;
        Near(aimed, f.Marker);
        Near(aimed, f.Shooter.targetPosition);
        Assert.True(Vector2.Distance(aimed, bonus.Transform.Position) < 0.5f, "the aim point lies on the brick");

        // Moving the same brick above the line removes the override, and the mode drawn earlier
        // takes over again without a new draw.
        bonus.Transform.Position = new Vector2(1.1f, BattleScene.BonusLineY + 0.3f);
        f.Run(1);
        Assert.Equal(EnemyAimRule.AngleSweep, f.Shooter.LastRule);
    }

    public enum Sweep
    {
        Laser,
        Angle,
    }

    /// <summary>
    /// The angle moves at 30 degrees a second, so a period is twice the range divided by 30: 2 * 90
    /// / 30 = 6 s for the laser and 2 * 176 / 30, about 11.73 s, for the angle sweep.
    /// </summary>
    [Theory]
    [InlineData(Sweep.Laser, 45f, 135f, 6.0)]
    [InlineData(Sweep.Angle, 2f, 178f, 2 * 176 / 30.0)]
    public void Sweeps_FollowTheGameClockBetweenTheirAngles(Sweep sweep, float min, float max, double period)
    {
        using var f = new EnemyField();
        // An ordinary brick has to be on the field, since without one the shooter applies no rule;
        // this one is high enough to leave the sweep undisturbed.
        f.Brick(-2f, 4.3f);
        if (sweep == Sweep.Laser)
            f.Bonus.IsLaser = true;
        else
            f.Shooter.DrawAimMode(0);
        var expectedRule = sweep == Sweep.Laser ? EnemyAimRule.LaserSweep : EnemyAimRule.AngleSweep;

        float lowest = 999f, highest = -999f;
        var angles = new List<(double Time, float Angle)>();
        // The extra second guarantees a sample one full period after the sixth one, which the
        // comparison at the end needs.
        int frames = (int)Math.Ceiling((period + 1.0) / HeadlessHost.FrameTime);
        for (int k = 0; k < frames; k++)
        {
            // The aim mode is drawn anew every 10 or 20 s; the angle sweep is held for the whole period here.
            if (sweep == Sweep.Angle)
                f.Shooter.DrawAimMode(0);
            f.Run(1);
            Assert.Equal(expectedRule, f.Shooter.LastRule);
            float t = (float)f.Engine.Time.Time;
            // At t = 4 the laser sweep has covered 120 degrees; over a range of 90 that folds back
            // to 60, giving an angle of 45 + 60 = 105.
            float expected = min + EnemyShooter.PingPong(30f * t, max - min);
            Near(f.Shooter.AimPoint(expected), f.Marker);
            float a = f.AngleOf(f.Marker);
            angles.Add((f.Engine.Time.Time, a));
            lowest = MathF.Min(lowest, a);
            highest = MathF.Max(highest, a);
        }
        // One frame turns the aim by half a degree, so the turning point may fall between two
        // samples; 0.6 allows for that.
        Assert.InRange(lowest, min - 0.05f, min + 0.6f);
        Assert.InRange(highest, max - 0.6f, max + 0.05f);
        // One period later the angle is back where it was.
        var (t0, a0) = angles[5];
        // The small subtraction keeps rounding in the summed clock from skipping the right sample
        // and taking the one after it.
        var later = angles.First(p => p.Time >= t0 + period - 1e-6);
        Assert.InRange(later.Time - t0, period - 1e-4, period + HeadlessHost.FrameTime);
        Assert.InRange(MathF.Abs(later.Angle - a0), 0f, 0.6f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void SideSweep_RunsUpAndDownItsWallOnTheGameClock(int draw)
    {
        using var f = new EnemyField();
        f.Brick(-0.5f, 4.3f);
        var shooter = f.Shooter;
        Assert.Equal(EnemyShooter.SideModeSeconds, shooter.DrawAimMode(draw));
        Assert.True(shooter.IsSideAimed);
        Assert.False(shooter.IsDegreeMove || shooter.IsRandomAimBrick);
        // Draw 1 is the right wall and draw 3 the left, mirrored about x = 0.
        float wallX = draw == 1 ? shooter.rightEdge : -shooter.rightEdge;
        Near(new Vector2(wallX, shooter.topEdge), shooter.targetPosition);
        float ys = 99f, yl = -99f;
        for (int k = 0; k < 300; k++)
        {
            f.Run(1);
            Assert.Equal(EnemyAimRule.SideSweep, shooter.LastRule);
            float t = (float)f.Engine.Time.Time;
            // The height climbs from the bottom at two units a second and folds back at the top.
            // With a 7.5-unit range, t = 5 gives 10 units of travel, which is 5 above the bottom.
            var expected = new Vector2(wallX, EndlessScene.BrickBottomY + EnemyShooter.PingPong(2f * t, 2f * shooter.topEdge));
            Near(expected, f.Marker);
            ys = MathF.Min(ys, f.Marker.Y);
            yl = MathF.Max(yl, f.Marker.Y);
        }
        // Five seconds at two units a second cover the whole 7.5-unit climb or fall.
        Assert.True(yl - ys > 2.5f);
    }

    [Fact]
    public void RandomBrick_StartsOnTheLowestAndReplacesADestroyedTarget()
    {
        using var f = new EnemyField();
        var first = f.Brick(-1.5f, 3f);
        var second = f.Brick(1.5f, 3.2f);
        var third = f.Brick(0.4f, 4.1f);
        var shooter = f.Shooter;
        // Mode 2 picks random bricks, but its first target is the lowest, here the one at y = 3.
        shooter.DrawAimMode(2);
        f.Run(1);
        Assert.True(shooter.IsTarget);
        Assert.Same(first.GameObject, shooter.targetBrick);
        Near(shooter.ShootToTargetBrickEdge(first.GameObject), f.Marker);

        first.GameObject.Destroy();
        // After the destruction the new target is checked first and the marker one frame later,
        // once the shooter has aimed at it.
        f.Run(2);
        Assert.Contains(shooter.targetBrick, new[] { second.GameObject, third.GameObject });
        f.Run(1);
        Assert.Equal(EnemyAimRule.RandomBrick, shooter.LastRule);
        Near(shooter.ShootToTargetBrickEdge(shooter.targetBrick!), f.Marker);

        // With one ordinary brick left a destroyed target is not replaced and the marker stays put.
        var left = shooter.targetBrick == second.GameObject ? third : second;
        // Destroying the second target leaves a single ordinary brick, the case in which no
        // replacement is chosen.
        shooter.targetBrick!.Destroy();
        f.Run(2);
        var stayed = f.Marker;
        f.Run(3);
        // The shooter keeps its reference to the destroyed brick, so code that reads targetBrick
        // must check IsDestroyed first.
        Assert.True(shooter.IsDestroyed(shooter.targetBrick));
        Assert.Equal(stayed, f.Marker);
        Assert.False(left.GameObject.IsDestroyed);
        f.AssertNoErrors();
    }

    [Fact]
    public void NoOrdinaryBrick_TheMarkerStaysAndNoDangerResponseRuns()
    {
        using var f = new EnemyField();
        // Stocking a freeze and ball damage makes a danger response visible: had one run, a
        // counter would have dropped.
        f.Stock(freeze: 1, ballDamage: 1);
        // Only a bonus brick, far below the danger line.
        f.Brick(0.3f, -1.6f, bonus: true);
        var before = f.Marker;
        f.Shooter.DrawAimMode(0);
        f.Run(30);
        Assert.Equal(before, f.Marker);
        Assert.Equal(EnemyAimRule.None, f.Shooter.LastRule);
        Assert.Equal(1, f.Data.enemyFreezeCounter);
        Assert.Equal(1, f.Data.enemyBallDamageCounter);
        f.AssertNoErrors();
    }

    [Fact]
    public void AimModes_AreDrawnAnewEveryTenSecondsOnASideAndEveryTwentyOtherwise()
    {
        using var f = new EnemyField();
        var shooter = f.Shooter;
        // 0 angle sweep, 1 right side, 2 random brick, 3 left side.
        int Mode() => shooter.IsDegreeMove ? 0 : shooter.IsRandomAimBrick ? 2 : !shooter.IsSideAimed ? -1
            : shooter.start.X > 0f ? 1 : 3;
        // A mode of -1 would mean that no flag is set, so a mode must already be drawn when the
        // field is ready.
        int mode = Mode();
        Assert.NotEqual(-1, mode);
        var seen = new HashSet<int> { mode };
        double since = f.StartTime;
        int changes = 0;
        bool sideAlone = false; // a side sweep held for an odd number of 10-s periods: it is not a 20-s mode
        // 300 seconds of play, long enough for the four modes to turn up and for a side mode to be
        // held alone.
        for (int k = 0; k < 300 * 60; k++)
        {
            f.Run(1);
            int now = Mode();
            if (now == mode)
                continue;
            double held = f.Engine.Time.Time - since;
            double period = mode is 1 or 3 ? EnemyShooter.SideModeSeconds : EnemyShooter.LongModeSeconds;
            // A redraw may pick the same mode again, which Mode cannot see, so a held time is
            // checked as a whole multiple of the period. A side held for 30 s is three periods of
            // 10.
            double whole = Math.Round(held / period);
            Assert.True(whole >= 1 && Math.Abs(held - whole * period) < 0.05, $"mode {mode} held {held:F2} s");
            // An odd count of 10-second periods, such as 10 or 30 s, cannot come from 20-second
            // draws, so it proves that sides are redrawn at the shorter interval.
            if (mode is 1 or 3 && (int)whole % 2 == 1)
                sideAlone = true;
            mode = now;
            seen.Add(now);
            since = f.Engine.Time.Time;
            changes++;
        }
        Assert.Equal(4, seen.Count);
        Assert.True(changes >= 8);
        Assert.True(sideAlone);
    }

    [Fact]
    public void PingPong_RisesFallsAndStaysAtZeroForAnEmptyRange()
    {
        (float T, float L, float Expected)[] cases =
        [
            (0f, 90f, 0f), (45f, 90f, 45f), (90f, 90f, 90f), (135f, 90f, 45f), (180f, 90f, 0f), (270f, 90f, 90f),
            (5f, 0f, 0f), (5f, -3f, 0f),
        ];
        // The value rises to the length and falls back, so 135 over 90 gives 180 - 135 = 45, and
        // 270 is at the top again. A zero or negative length gives 0. Results are compared to
        // three decimals.
        foreach (var (t, l, expected) in cases)
            Assert.Equal(expected, EnemyShooter.PingPong(t, l), 3);
    }
}
