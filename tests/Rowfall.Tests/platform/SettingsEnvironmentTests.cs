/*
 * Checks that environment lookups go through the delegate in the launch options and not through
 * the process environment. One test boots a whole session and reads a setting through it, the
 * other only parses options.
 */
using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tests.State;

namespace Rowfall.Tests.Platform;

public sealed class SettingsEnvironmentTests
{
    [Fact]
    public void GetOrEnvironment_ReadsTheEnginesOwnVariables_NotTheProcesss()
    {
        using var dir = new TempDataDir();
        var variables = new Dictionary<string, string> { ["ROWFALL_TEST_ADDRESS"] = "http://example.test" };
        using var session = GameSetup.Boot(new LaunchOptions
        {
            DataDirectory = dir.Path,
            Seed = 1,
            EnvironmentVariable = n => variables.GetValueOrDefault(n),
        });
        var settings = session.Engine.Services.Settings;
        settings.Set("address", "http://from-file.test");

        Assert.Equal("http://example.test", settings.GetOrEnvironment("address", "ROWFALL_TEST_ADDRESS"));
        // The dictionary gives null for this name, so the value set under "address" is the
        // fallback.
        Assert.Equal("http://from-file.test", settings.GetOrEnvironment("address", "ROWFALL_TEST_UNSET"));
        // Proves that the address found above came from the delegate, since the process has no
        // such variable.
        Assert.Null(Environment.GetEnvironmentVariable("ROWFALL_TEST_ADDRESS"));
    }

    [Fact]
    public void Parse_PassesItsEnvironmentOnToTheEngine()
    {
        var o = LaunchOptions.Parse([], n => n == "ROWFALL_HIGHSCORE_URL" ? "http://x.test" : null);
        Assert.Equal("http://x.test", o.EnvironmentVariable("ROWFALL_HIGHSCORE_URL"));
    }
}
