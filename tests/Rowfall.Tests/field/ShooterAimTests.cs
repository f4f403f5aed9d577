/*
 * Checks how pointer input moves the shooter's target, by dragging from an anchor or by tracking
 * the finger, and how the laser bonus changes the aiming line. Each test sets its options in
 * run.Data, runs one frame so the shooter starts with them, then sets the pointer and steps one
 * frame per input. World points go through run.Screen because the pointer is given in screen
 * pixels.
 */
using Microsoft.Xna.Framework;
using Rowfall.Bonus;
using Rowfall.Platform;

namespace Rowfall.Tests.Field;

public sealed class ShooterAimTests
{
    private static Vector2 AimPoint(float degrees, float rightEdge, float topEdge)
    {
        // The factor is pi / 180. The target lies on half an ellipse: 90 degrees gives (0, 0), the
        // top, while 0 and 180 degrees give the right and left edges at -topEdge.
        float a = degrees * 0.017453292f;
        return new Vector2(MathF.Cos(a) * rightEdge, MathF.Sin(a) * topEdge - topEdge);
    }

    [Fact]
    public void DragAiming_TurnsByTheDistanceFromTheAnchorAndClampsAt178()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        run.Run(1);
        var shooter = run.Shooter;
        Assert.False(shooter.IsFingerTracking);
        Assert.Equal(90f, shooter.degree);

        var anchor = new Vector2(2f, 1f);
        // Leftward excursions from the anchor, one per frame, and the angle after each.
        float[] lefts = [0f, 0.5f, 1.5f, 3.5f];
        // The first press only sets the anchor. After that each frame adds by its whole distance
        // from the anchor, not by the change since the last frame: 0.5 adds 2, 1.5 adds 4 and 3.5
        // adds 12.
        float[] expected = [90f, 92f, 96f, 108f];
        for (int k = 0; k < lefts.Length; k++)
        {
            run.Engine.Input.SetPointer(true, run.Screen(anchor - new Vector2(lefts[k], 0f)));
            run.Run(1);
            Assert.Equal(expected[k], shooter.degree);
        }
        var target = shooter.target!.Transform.Position;
        var aim = AimPoint(108f, shooter.rightEdge, shooter.topEdge);
        Assert.Equal(aim.X, target.X, 4);
        Assert.Equal(aim.Y, target.Y, 4);

        // Further left each frame: +12 per frame until the clamp.
        for (int k = 1; k <= 7; k++)
        {
            run.Engine.Input.SetPointer(true, run.Screen(anchor - new Vector2(3.5f + k, 0f)));
            run.Run(1);
        }
        // From 108, five frames of 12 reach 168; the sixth would give 180 and is held at 178, and
        // the seventh shows that the limit stays.
        Assert.Equal(178f, shooter.degree);
        aim = AimPoint(178f, shooter.rightEdge, shooter.topEdge);
        Assert.Equal(aim.X, shooter.target.Transform.Position.X, 4);
        Assert.Equal(aim.Y, shooter.target.Transform.Position.Y, 4);

        // A turn to the right only moves the anchor; then each frame further right within a unit lowers by 2.
        var turn = anchor - new Vector2(10f, 0f);
        // The last excursion was 10.5 units left, so 10 is a move back to the right by half a
        // unit.
        run.Engine.Input.SetPointer(true, run.Screen(turn));
        run.Run(1);
        Assert.Equal(178f, shooter.degree);
        run.Engine.Input.SetPointer(true, run.Screen(turn + new Vector2(0.3f, 0f)));
        run.Run(1);
        Assert.Equal(176f, shooter.degree);
        run.Engine.Input.SetPointer(true, run.Screen(turn + new Vector2(0.6f, 0f)));
        run.Run(1);
        Assert.Equal(174f, shooter.degree);

        // A finger held still changes nothing; lifting it keeps the angle (no return by default).
        run.Run(3);
        Assert.Equal(174f, shooter.degree);
        var before = shooter.target.Transform.Position;
        // The pointer is released at a different place from the last press, which must not turn
        // the shooter either.
        run.Engine.Input.SetPointer(false, run.Screen(turn));
        run.Run(2);
        Assert.Equal(174f, shooter.degree);
        Assert.Equal(before, shooter.target.Transform.Position);
    }

    [Theory]
    [InlineData(0.5f, true)] // inside the band
    [InlineData(1f, false)] // exactly on the top edge
    [InlineData(0f, false)] // exactly on the bottom edge
    [InlineData(1.2f, false)] // above the band
    public void FingerTracking_MovesTheTargetOnlyStrictlyInsideTheBand(float bandFraction, bool moves)
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        // Set before the first frame, so the shooter has the mode by the time it is read back
        // below.
        run.Data.IsFingerTracking = true;
        run.Run(1);
        var shooter = run.Shooter;
        Assert.True(shooter.IsFingerTracking);
        float y = shooter.bottomEdge + (shooter.topEdge - shooter.bottomEdge) * bandFraction;
        var screen = run.Screen(new Vector2(1f, y));
        // Pixels and back can round the point slightly, so the expected target is the converted
        // point and the comparison can be exact.
        var world = run.Camera.ScreenToWorld(screen);
        if (bandFraction is 0f or 1f)
            Assert.Equal(y, world.Y); // the edges map exactly, so the strict comparison is what is tested

        var start = shooter.target!.Transform.Position;
        run.Engine.Input.SetPointer(true, screen);
        run.Run(1);
        Assert.Equal(moves ? world : start, shooter.target.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TouchEnd_ReturnsTheTargetOnlyWhenTheSettingIsOn(bool returnToStart)
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        run.Data.IsFingerTracking = true;
        run.Data.ReturnToOriginalPosition = returnToStart;
        run.Run(1);
        var shooter = run.Shooter;
        var start = shooter.target!.Transform.Position;
        // A point away from the start, so that staying and returning give different results.
        var moved = new Vector2(-1f, 1f);
        run.Engine.Input.SetPointer(true, run.Screen(moved));
        run.Run(1);
        run.Engine.Input.SetPointer(false, run.Screen(moved));
        run.Run(1);
        // Without the setting the target stays where the finger left it, computed through the same
        // pixel conversion the shooter's input went through.
        var expected = returnToStart ? start : run.Camera.ScreenToWorld(run.Screen(moved));
        Assert.Equal(expected, shooter.target.Transform.Position);
    }

    [Fact]
    public void Laser_FollowsTheBonusFlagFrameByFrame()
    {
        using var run = new FieldRun();
        run.Data.NumberOfBalls = 0;
        var menu = BonusMenu.instance!;
        run.Run(1);
        var shooter = run.Shooter;
        var line = shooter.GetComponent<LineRenderer>()!;
        var edge = shooter.GetComponent<EdgeCollider>()!;
        Assert.Equal(Tags.Untagged, shooter.Tag);
        Assert.False(edge.Enabled);
        Assert.Equal(1, shooter.maxReflections);
        // The colour of the ordinary aiming line, kept to prove that switching the laser off
        // brings it back.
        var preview = line.StartColor;

        menu.laser = true;
        run.Run(1);
        Assert.Equal("Laser", shooter.Tag);
        Assert.True(edge.Enabled);
        // The laser runs straight, without the single reflection that the preview line is allowed.
        Assert.Equal(0, shooter.maxReflections);
        Assert.Equal(new Rgba(0, 1, 0, 1), line.StartColor);
        Assert.Equal(new Rgba(0, 1, 0, 1), line.EndColor);

        menu.laser = false;
        run.Run(1);
        Assert.Equal(Tags.Untagged, shooter.Tag);
        Assert.False(edge.Enabled);
        Assert.Equal(preview, line.StartColor);
    }
}
