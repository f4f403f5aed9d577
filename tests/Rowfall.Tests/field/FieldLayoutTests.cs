using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tools;

namespace Rowfall.Tests.Field;

/// <summary>The endless field's layout, and the run lengths it gives on the real scenes.</summary>
public sealed class FieldLayoutTests
{
    [Fact]
    public void The_hud_band_the_field_and_the_shooter_area_stack_without_overlap()
    {
        float view = EndlessScene.OrthographicSize;
        float worldPerCanvas = 2f * view / UiElement.CanvasHeight;
        float barTop = -view + (BonusBarUi.BarBottom + BonusBarUi.BarHeight) * worldPerCanvas;
        float shooterRadius = 0.2f;

        Assert.True(EndlessScene.ShooterY + shooterRadius <= EndlessScene.BrickBottomY, "the bottom line lies above the shooter");
        Assert.True(EndlessScene.ShooterY - shooterRadius >= barTop, "the shooter sits above the bonus bar");
        Assert.True(EndlessScene.BallBottomY < EndlessScene.ShooterY, "balls leave below the shooter");
        Assert.True(EndlessScene.AimTop < EndlessScene.RowLine, "the aim area ends below the row line");
    }

    [Fact]
    public void Runs_last_long_enough_to_play_idle_and_with_the_aiming_autopilot()
    {
        var scratch = Path.Combine(Path.GetTempPath(), "rowfall-run-lengths-" + Guid.NewGuid().ToString("N"));
        try
        {
            var results = Enumerable.Range(1, 3).Select(seed => RunLengthStudy.Play(seed, 1, scratch)).ToList();

            Assert.All(results, r => Assert.True(r.Idle >= 15f, $"idle run of seed {r.Seed}: {r.Idle} s"));
            Assert.True(RunLengthStudy.Median(results.Select(r => r.Runs[0])) >= 25f);
            // The old layout ended every run at 10.5 s, whatever the player did.
            Assert.All(results, r => Assert.True(r.AimOnly > r.Idle, $"aiming beats idling, seed {r.Seed}"));

            // What the study counts: one ball in play at starting upgrades, never more health taken than laid, an
            // aiming player takes more off the bricks than one who leaves the aim in the middle.
            Assert.All(results, r =>
            {
                var (idle, aim) = (r.Stats[0], r.Stats[1]);
                Assert.Equal(r.Idle, idle.Seconds);
                Assert.InRange(aim.BallsInPlay, 0.5f, 1.01f);
                Assert.All(r.Stats, s => Assert.InRange(s.Hits, 1, s.Laid));
                Assert.True(aim.Hits > idle.Hits, $"seed {r.Seed}: aiming took {aim.Hits}, idling {idle.Hits}");
                Assert.True(aim.BallLife > 0.3f && aim.BallLife < 5f, $"seed {r.Seed}: a ball lives {aim.BallLife} s");
            });
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }
}
