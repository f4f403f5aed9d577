/*
 * Boots a session for each combination of the two pilot options and compares the type of its
 * Autopilot.
 */
using Rowfall.Pilots;
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Tools;

/// <summary>The game's boot drives a run with the scripted player the options ask for.</summary>
public sealed class PilotsTests
{
    /// <summary>
    /// AutoAim wins when both options are set, and with neither there is no pilot, so the expected
    /// type is null.
    /// </summary>
    [Theory]
    [InlineData(false, false, null)]
    [InlineData(false, true, typeof(Autopilot))]
    [InlineData(true, false, typeof(AimingAutopilot))]
    [InlineData(true, true, typeof(AimingAutopilot))]
    public void The_boot_drives_the_run_with_the_pilot_the_options_ask_for(bool autoAim, bool autoplay, Type? pilot)
    {
        using var dir = new TempDataDir();
        var options = new LaunchOptions { DataDirectory = dir.Path, Seed = 1, AutoAim = autoAim, Autoplay = autoplay };
        using var session = GameSetup.Boot(options);
        Assert.Equal(pilot, session.Autopilot?.GetType());
    }
}
