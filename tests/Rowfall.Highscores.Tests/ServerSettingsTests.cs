/*
 * Checks how settings travel from command line, environment and config file into
 * HighscoreServerOptions, without starting a server. Tests go through Load, which hands
 * ServerCommandLine a dictionary in place of the real environment. The Values table drives the
 * main theory, and its size is compared with StandaloneSettings.All, so a new setting needs a row
 * there as well as one in the README.
 */
using System.Text.RegularExpressions;

namespace Rowfall.Highscores.Tests;

/// <summary>Every setting from the environment and a --config file; ASPNETCORE_URLS; the documented table.</summary>
public sealed partial class ServerSettingsTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("rowfall-highscores-config-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// A lookup in a dictionary leaves the process environment untouched, so tests can't disturb
    /// each other. A missing name gives null, like an unset variable. The result is null when the
    /// settings are refused, and error then says why.
    /// </summary>
    private HighscoreServerOptions? Load(string[] args, Dictionary<string, string> environment, out string error) =>
        ServerCommandLine.ReadSettings(args, name => environment.GetValueOrDefault(name), _directory, out error);

    // A value other than the default for each setting, and what the options then hold.
    public static TheoryData<string, string, Func<HighscoreServerOptions, object?>, object?> Values => new()
    {
        { "urls", "http://127.0.0.1:6001", o => o.Urls, "http://127.0.0.1:6001" },
        { "db", "other.db", o => o.SqlitePath, "other.db" },
        { "pg", "Host=pghost;Database=d", o => o.PostgresConnectionString, "Host=pghost;Database=d" },
        { "postsPerMinute", "7", o => o.PostsPerWindow, 7 },
        { "knownProxies", "10.1.1.1", o => string.Join(",", o.KnownProxies), "10.1.1.1" },
        { "maxRequestBodyBytes", "1000", o => o.MaxRequestBodyBytes, 1000L },
        { "maxConnections", "900", o => o.MaxConcurrentConnections, 900L },
        { "maxConnectionsPerAddress", "5", o => o.MaxConnectionsPerAddress, 5 },
        { "idleTimeoutSeconds", "3", o => o.IdleTimeout, TimeSpan.FromSeconds(3) },
        { "requestHeadersTimeoutSeconds", "4", o => o.RequestHeadersTimeout, TimeSpan.FromSeconds(4) },
        { "busyTimeoutSeconds", "2", o => o.DatabaseBusyTimeout, TimeSpan.FromSeconds(2) },
        { "databaseWaitSeconds", "9", o => o.DatabaseWait, TimeSpan.FromSeconds(9) },
        { "shutdownTimeoutSeconds", "8", o => o.ShutdownTimeout, TimeSpan.FromSeconds(8) },
        { "logLevel", "warning", o => o.LogLevel, LogLevel.Warning },
        { "logJson", "true", o => o.JsonLog, true },
        { "logLinesPerSecond", "11", o => o.LogLinesPerSecond, 11 },
        { "metricsUrls", "http://127.0.0.1:9464", o => o.MetricsUrls, "http://127.0.0.1:9464" },
        { "certificate", "/etc/c.pfx", o => o.CertificatePath, "/etc/c.pfx" },
        { "certificateKey", "/etc/c.key", o => o.CertificateKeyPath, "/etc/c.key" },
        { "certificatePassword", "pfx-pw", o => o.CertificatePassword, "pfx-pw" },
        { "dailyMaxReplayBytes", "5000", o => o.Daily.MaxReplayBytes, 5000 },
        { "dailyMaxRunSeconds", "600", o => o.Daily.MaxRunSeconds, 600.0 },
        { "dailyQueueLength", "3", o => o.Daily.QueueLength, 3 },
        { "dailyWorkers", "999", o => o.Daily.Workers, 999 },
        { "dailyReplayTimeoutSeconds", "2", o => o.Daily.ReplayTimeout, TimeSpan.FromSeconds(2) },
        { "dailyKeepDays", "7", o => o.Daily.KeepDays, 7 },
        { "dailyGraceMinutes", "3", o => o.Daily.Grace, TimeSpan.FromMinutes(3) },
    };

    [Theory, MemberData(nameof(Values))]
    public void EverySetting_ComesFromItsEnvironmentVariable_AndFromAConfigFile(string name, string value,
        Func<HighscoreServerOptions, object?> read, object? expected)
    {
        // Single fails if the name in the table is unknown or belongs to two settings.
        var setting = StandaloneSettings.All.Single(s => s.Name == name);
        // The file sits outside the directory passed to Load, so only the --config path can lead
        // to it.
        var configPath = Path.Combine(_directory, "elsewhere", "server.json");
        Directory.CreateDirectory(Path.GetDirectoryName(configPath)!);
        // With $$ the single braces are literal JSON and the double ones insert values. Each value
        // is written as a JSON string, numbers and flags too, for example "highscore.logLevel":
        // "warning". Nothing is escaped, so table values must not contain quotes or backslashes.
        File.WriteAllText(configPath, $$"""{ "highscore.key": "k", "{{setting.FileKey}}": "{{value}}" }""");

        var fromEnvironment = Load([], new() { ["ROWFALL_HIGHSCORE_KEY"] = "k", [setting.Variable] = value }, out var error);
        var fromFile = Load(["--config", configPath], [], out var fileError);
        // The key is the only setting given, so everything else holds its default.
        var byDefault = Load([], new() { ["ROWFALL_HIGHSCORE_KEY"] = "k" }, out _)!;

        // Passing the error text as the message shows why loading failed, instead of a bare null.
        Assert.True(fromEnvironment is not null, error);
        Assert.True(fromFile is not null, fileError);
        Assert.Equal(expected, read(fromEnvironment));
        Assert.Equal(expected, read(fromFile));
        // A row whose value equals the default would pass the checks above even if the setting
        // were ignored, so such a row is rejected.
        Assert.NotEqual(expected, read(byDefault));
    }

    [Fact]
    public void EnvironmentNames_FollowOneRule_AndCoverEverySetting()
    {
        // The rule puts a fixed prefix before the name and starts a new word at each capital:
        // maxConnectionsPerAddress ends in MAX_CONNECTIONS_PER_ADDRESS.
        Assert.Equal("ROWFALL_HIGHSCORE_MAX_CONNECTIONS_PER_ADDRESS", StandaloneSettings.MaxConnectionsPerAddress.Variable);
        Assert.Equal("ROWFALL_HIGHSCORE_PG_PASSWORD", StandaloneSettings.PgPassword.Variable);
        Assert.Equal("ROWFALL_HIGHSCORE_KEY", StandaloneSettings.Key.Variable);
        // Every setting but the key and the PostgreSQL password (which StandaloneSettingsTests follow into the
        // connection string) is in the table above.
        Assert.Equal(StandaloneSettings.All.Count - 2, Values.Count);
    }

    [Fact]
    public void TheReadme_DocumentsEverySettingWithItsVariableAndDefault()
    {
        var readme = File.ReadAllText(FindReadme());
        foreach (var setting in StandaloneSettings.All)
        {
            // The backticks are part of the search, so the key for maxConnections can't match the
            // row of maxConnectionsPerAddress.
            var row = TableRow().Matches(readme).Select(m => m.Value)
                .FirstOrDefault(line => line.Contains($"`{setting.FileKey}`", StringComparison.Ordinal));
            Assert.True(row is not null, $"README has no row for {setting.FileKey}");
            Assert.Contains($"`{setting.Variable}`", row);
            // A setting with an empty default has nothing to quote, so its row is checked for key
            // and variable only.
            if (setting.Default.Length > 0)
            {
                Assert.Contains($"`{setting.Default}`", row);
            }
        }
    }

    [Theory]
    [InlineData(new string[0], null, "http://127.0.0.1:7002")]
    [InlineData(new string[0], "http://127.0.0.1:7001", "http://127.0.0.1:7001")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:7000" }, "http://127.0.0.1:7001", "http://127.0.0.1:7000")]
    public void Urls_CommandLineThenOwnVariableThenAspNetCoreUrls(string[] args, string? own, string expected)
    {
        // ASPNETCORE_URLS is set in all three cases and wins only in the first, giving port 7002.
        // The server's own variable beats it with 7001, and --urls beats both with 7000.
        var environment = new Dictionary<string, string>
        {
            ["ROWFALL_HIGHSCORE_KEY"] = "k",
            ["ASPNETCORE_URLS"] = "http://127.0.0.1:7002",
        };
        if (own is not null)
        {
            environment["ROWFALL_HIGHSCORE_URLS"] = own;
        }

        Assert.Equal(expected, Load(args, environment, out _)!.Urls);
    }

    [Fact]
    public void AMissingConfigFile_AndBadValues_AreNamed()
    {
        Assert.Null(Load(["--config", Path.Combine(_directory, "none.json")], new() { ["ROWFALL_HIGHSCORE_KEY"] = "k" }, out var missing));
        Assert.Contains("none.json does not exist", missing);

        // The value is not a boolean, and the message has to name the variable at fault.
        Assert.Null(Load([], new() { ["ROWFALL_HIGHSCORE_KEY"] = "k", ["ROWFALL_HIGHSCORE_LOG_JSON"] = "maybe" }, out var flag));
        Assert.Contains("ROWFALL_HIGHSCORE_LOG_JSON", flag);
        Assert.Null(Load([], new() { ["ROWFALL_HIGHSCORE_KEY"] = "k", ["ROWFALL_HIGHSCORE_LOG_LEVEL"] = "loud" }, out var level));
        // For the log level the message is expected to use the config file key, even though the
        // value came from the environment.
        Assert.Contains("highscore.logLevel", level);
    }

    private static string FindReadme()
    {
        // Climbs from the build output towards the root. README.md and Rowfall.sln must lie in the
        // same directory, so a README in a subfolder isn't taken by mistake.
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            var path = Path.Combine(directory.FullName, "README.md");
            if (File.Exists(path) && File.Exists(Path.Combine(directory.FullName, "Rowfall.sln")))
            {
                return path;
            }
        }
        // Reached when the climb passes the root, for instance if the tests run from a copy
        // outside the repository.
        throw new FileNotFoundException("README.md above the test's directory");
    }

    /// <summary>
    /// Multiline lets ^ and $ match at each line, so one match is one table row. In .NET, $ stands
    /// only before \n, so rows must end in a plain \n with nothing after the last pipe.
    /// </summary>
    [GeneratedRegex(@"^\|.*\|$", RegexOptions.Multiline)]
    private static partial Regex TableRow();
}
