using Rowfall.Bonus;
using Rowfall.Platform;
using Rowfall.State;

namespace Rowfall.Tests.Field;

/// <summary>What a run needs for the first time (each bonus's first use, the extra shooters' first volleys, the
/// laser's first beam, new rows of bricks from the pool, balls' first watchdog timers) was made while the scene
/// loaded: those frames allocate nothing.</summary>
[Collection(AllocationMeasurements.Name)]
public sealed class FirstUseAllocationTests
{
    private static void FireEveryBonus(FieldRun run, Action<int> frames)
    {
        var data = run.Data;
        var menu = BonusMenu.instance!;
        data.extraShooterCounter++;
        menu.ClickOnExtraShooter();
        frames(120);
        data.extraBallsCounter++;
        menu.ClickOnExtraBall();
        frames(120);
        data.laserCounter++;
        menu.ClickOnLaser();
        frames(120);
        data.ballDamageCounter++;
        menu.ClickOnBallDamage();
        frames(120);
        data.freezeCounter++;
        menu.ClickOnFreeze();
        frames(240);
    }

    private static void Play(FieldRun run, int frames, Autopilot pilot)
    {
        for (int i = 0; i < frames; i++)
        {
            pilot.Feed(run.Engine, HeadlessHost.FrameTime);
            // Bricks that come low are taken away, so the run goes on.
            var bricks = run.Bricks;
            for (int b = 0; b < bricks.Count; b++)
                if (bricks[b].Transform.Position.Y < -1f)
                    bricks[b].Destroy();
            run.Engine.Step(HeadlessHost.FrameTime);
        }
    }

    [Fact]
    public void First_bonuses_volleys_and_rows_of_a_run_allocate_nothing()
    {
        // The code runs once in another run first: compiling it is the runtime's first-time cost, not the game's.
        using (var warm = new FieldRun(seed: 4))
        {
            var warmPilot = new Autopilot();
            Play(warm, 120, warmPilot);
            FireEveryBonus(warm, n => Play(warm, n, warmPilot));
        }

        using var run = new FieldRun(seed: 4);
        var pilot = new Autopilot();
        Play(run, 120, pilot);
        Action<int> frames = n => Play(run, n, pilot);
        long before = GC.GetAllocatedBytesForCurrentThread();
        FireEveryBonus(run, frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        run.AssertNoErrors();
        Assert.Equal(SceneIndex.Endless, run.Engine.Scenes.ActiveSceneIndex);
        Assert.True(run.Engine.CountWithTag(Tags.BonusBall) + run.Data.score > 0);
        Assert.Equal(0, bytes);
    }
}
