using Rowfall.Platform;

namespace Rowfall.Battle;

/// <summary>
/// Whether the battle's developer keys work. Every desktop player has a keyboard, so they are off unless the setting
/// "developerKeys" is true (settings file, or <c>--dev-keys</c> for one process).
/// </summary>
public static class DeveloperKeys
{
    public const string SettingName = "developerKeys";

    public static bool Enabled(Engine engine) => engine.Services.Settings.GetBool(SettingName, false);
}
