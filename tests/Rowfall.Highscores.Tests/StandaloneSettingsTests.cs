/*
 * Feeds arguments, a made-up environment and an optional settings file to
 * ServerCommandLine.ReadSettings and checks the options or the error that come back. No server or
 * database is started. Load ties the three sources together, and a test that needs a settings file
 * must write it to SettingsPath before calling Load. A refused configuration gives null options
 * and a reason in the error text.
 */
namespace Rowfall.Highscores.Tests;

/// <summary>Where the standalone server takes each setting from; secrets never from the command line.</summary>
public sealed class StandaloneSettingsTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("rowfall-highscores-settings-").FullName;

    private string SettingsPath => Path.Combine(_directory, "appsettings.json");

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// The environment is passed as a lookup function, so tests do not change the variables of
    /// their own process; a name missing from the dictionary reads as null, like an unset variable.
    /// </summary>
    private HighscoreServerOptions? Load(string[] args, Dictionary<string, string> environment, out string error) =>
        ServerCommandLine.ReadSettings(args, name => environment.GetValueOrDefault(name), _directory, out error);

    /// <summary>
    /// Covers the value as a separate argument, the value joined to the option by an equals sign,
    /// and PWD as another spelling of the password keyword.
    /// </summary>
    [Theory]
    [InlineData("--pg", "Host=db;Database=scores;Password=hunter2")]
    [InlineData("--pg=Host=db;Database=scores;Password=hunter2", null)]
    [InlineData("--pg", "Host=db;Database=scores;PWD=hunter2")]
    public void PasswordOnTheCommandLine_IsRefusedWithoutRepeatingIt(string option, string? value)
    {
        // A null value marks the joined form, which is one argument instead of two.
        string[] args = value is null ? [option] : [option, value];

        var options = Load(args, new() { ["ROWFALL_HIGHSCORE_KEY"] = "k" }, out var error);

        Assert.Null(options);
        Assert.Contains("ROWFALL_HIGHSCORE_PG_PASSWORD", error);
        Assert.DoesNotContain("hunter2", error);
    }

    [Fact]
    public void PasswordFromTheEnvironment_JoinsTheConnectionString_ButNotTheDescription()
    {
        var options = Load(["--pg", "Host=db;Port=5433;Database=scores;Username=rowfall"],
            new() { ["ROWFALL_HIGHSCORE_KEY"] = "k", ["ROWFALL_HIGHSCORE_PG_PASSWORD"] = "hunter2" }, out var error);

        Assert.NotNull(options);
        Assert.Equal("", error);
        Assert.Contains("Password=hunter2", options.PostgresConnectionString);
        // The description is compared as a whole, so a password or any other extra part in it
        // would fail the test.
        var described = PostgresHighscoreStore.Describe(options.PostgresConnectionString!);
        Assert.Equal("PostgreSQL Host=db;Port=5433;Database=scores;Username=rowfall", described);
    }

    [Fact]
    public void SettingsFile_GivesConnectionPasswordAndLimits_EnvironmentWinsOverIt()
    {
        File.WriteAllText(SettingsPath, """
            {
              "highscore.key": "file key",
              "highscore.pg": "Host=filehost;Database=scores",
              "highscore.pgPassword": "from file",
              "highscore.postsPerMinute": "12",
              "highscore.maxRequestBodyBytes": "2048",
              "highscore.maxConnections": "500",
              "highscore.busyTimeoutSeconds": "4",
              "highscore.knownProxies": "10.0.0.1, 10.0.0.2"
            }
            """);

        // With no arguments and an empty environment, these values can come only from the file or
        // from defaults.
        var fromFile = Load([], [], out _)!;
        // Only the key and the connection are overridden here, to show that each wins over its
        // entry in the same file.
        var fromEnvironment = Load([], new() { ["ROWFALL_HIGHSCORE_KEY"] = "env key", ["ROWFALL_HIGHSCORE_PG"] = "Host=envhost;Database=s" }, out _)!;

        Assert.Equal("file key", fromFile.Key);
        Assert.Contains("Host=filehost", fromFile.PostgresConnectionString);
        // The value contains a space, so the connection string holds it in quotes.
        Assert.Contains("Password=\"from file\"", fromFile.PostgresConnectionString);
        // The file's numbers are JSON strings and have to be parsed; "12" posts per minute becomes
        // 12 per window.
        Assert.Equal(12, fromFile.PostsPerWindow);
        Assert.Equal(2048, fromFile.MaxRequestBodyBytes);
        Assert.Equal(500, fromFile.MaxConcurrentConnections);
        Assert.Equal(TimeSpan.FromSeconds(4), fromFile.DatabaseBusyTimeout);
        Assert.Equal(["10.0.0.1", "10.0.0.2"], fromFile.KnownProxies.Select(a => a.ToString()));
        Assert.Equal("env key", fromEnvironment.Key);
        Assert.Contains("Host=envhost", fromEnvironment.PostgresConnectionString);
    }

    [Fact]
    public void Defaults_AreSqliteWithARateLimitAndABusyWaitShorterThanTheClientsTimeout()
    {
        var options = Load([], new() { ["ROWFALL_HIGHSCORE_KEY"] = "k" }, out _)!;

        Assert.Null(options.PostgresConnectionString);
        Assert.Equal("highscores.db", options.SqlitePath);
        Assert.True(options.PostsPerWindow > 0);
        // The database wait must end before the client gives up, so that a busy database can still
        // be answered; 10 seconds is the bound used here.
        Assert.True(options.DatabaseBusyTimeout < TimeSpan.FromSeconds(10));
        Assert.Equal(LogLevel.Information, options.LogLevel);
    }

    /// <summary>
    /// The cases are two stores at once, an unknown option, an option without its value, and a
    /// connection string whose only word has no equals sign.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--db", "a.db", "--pg", "Host=x" }, "not both")]
    [InlineData(new[] { "--port", "1" }, "Unrecognized command or argument '--port'")]
    [InlineData(new[] { "--db" }, "Required argument missing for option: '--db'")]
    [InlineData(new[] { "--pg", "Host" }, "not a valid PostgreSQL connection string")]
    public void BadCommandLines_AreRefusedWithAReason(string[] args, string reason)
    {
        // A key is supplied so that a missing one cannot be the cause of the refusal.
        Assert.Null(Load(args, new() { ["ROWFALL_HIGHSCORE_KEY"] = "k" }, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void ABadNumberInTheSettingsFile_IsNamed()
    {
        File.WriteAllText(SettingsPath, """{ "highscore.key": "k", "highscore.postsPerMinute": "many" }""");

        // The key in the file is valid, which leaves "many" as the only reason to refuse. The
        // error must name the setting so that the operator can find it.
        Assert.Null(Load([], [], out var error));
        Assert.Contains("highscore.postsPerMinute", error);
    }
}
