using Rowfall.Platform;
using Rowfall.Scenes;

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
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }
}
