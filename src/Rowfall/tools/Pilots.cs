using Rowfall.Platform;

namespace Rowfall.Tools;

/// <summary>The scripted player a host hands to <c>GameSetup.Boot</c>: the aiming player for <c>--autoaim</c>
/// (none otherwise; <c>--autoplay</c>'s stroke pilot is the engine's own).</summary>
public static class Pilots
{
    public static Autopilot? For(LaunchOptions options) => options.AutoAim ? new AimingAutopilot() : null;
}
