using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.State;
using Rowfall.Tools;

namespace Rowfall.Tests.Tools;

/// <summary>The scripted players live with the tools; the hosts hand <c>--autoaim</c>'s to the game's boot.</summary>
public sealed class PilotsTests
{
    [Theory]
    [InlineData(false, false, null)]
    [InlineData(false, true, typeof(Autopilot))]
    [InlineData(true, false, typeof(AimingAutopilot))]
    [InlineData(true, true, typeof(AimingAutopilot))]
    public void The_boot_drives_the_run_with_the_pilot_the_options_ask_for(bool autoAim, bool autoplay, Type? pilot)
    {
        using var dir = new TempDataDir();
        var options = new LaunchOptions { DataDirectory = dir.Path, Seed = 1, AutoAim = autoAim, Autoplay = autoplay };
        using var session = GameSetup.Boot(options, pilot: Pilots.For(options));
        Assert.Equal(pilot, session.Autopilot?.GetType());
    }

    [Fact]
    public void Asking_for_the_aiming_player_without_handing_it_over_fails_at_once()
    {
        using var dir = new TempDataDir();
        Assert.Throws<ArgumentException>(() => GameSetup.Boot(new LaunchOptions { DataDirectory = dir.Path, AutoAim = true }));
    }
}
