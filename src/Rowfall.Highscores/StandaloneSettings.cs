/*
 * Builds one HighscoreServerOptions from three sources, or hands back null and a message. Load
 * reads the arguments first, then the JSON file, then settles the signing key and the database
 * choice, and only then converts the remaining settings. NotEmpty makes an empty setting count as
 * absent, so a lookup falls through to the next source or the default. Number signals a bad value
 * by throwing, which Load turns into its error message.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;
using Npgsql;

namespace Rowfall.Highscores;

/// <summary>
/// The standalone server's settings: the command line, then environment variables, then a flat JSON settings
/// file. Secrets (the signing key, the PostgreSQL password) come only from the environment or the file.
/// </summary>
internal static class StandaloneSettings
{
    public const string KeyVariable = "ROWFALL_HIGHSCORE_KEY";
    public const string PostgresVariable = "ROWFALL_HIGHSCORE_PG";
    public const string PasswordVariable = "ROWFALL_HIGHSCORE_PG_PASSWORD";
    /// <summary>
    /// Used here just to name the file in a message; the file actually read is the settingsPath
    /// given to Load.
    /// </summary>
    public const string SettingsFile = "appsettings.json";

    public const string Usage =
        "Options: --urls URLS, --db PATH (SQLite, the default: highscores.db), --pg \"Host=...;Database=...\" (PostgreSQL).";

    /// <summary>The options, or null with a message for the operator.</summary>
    public static HighscoreServerOptions? Load(string[] args, Func<string, string?> environment, string settingsPath,
        out string error)
    {
        error = "";
        string? urls = null, dbPath = null, postgres = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Only the first equals sign splits, so "--pg=Host=a;Database=b" gives the name "--pg"
            // and the value "Host=a;Database=b". An argument without leading dashes stays whole
            // and is rejected below.
            var equals = args[i].IndexOf('=');
            var (name, value) = equals < 0 || !args[i].StartsWith("--", StringComparison.Ordinal)
                ? (args[i], null)
                : (args[i][..equals], args[i][(equals + 1)..]);
            if (name is not ("--urls" or "--db" or "--pg"))
            {
                error = $"Unknown argument \"{args[i]}\". {Usage}";
                return null;
            }
            if (value is null)
            {
                if (i + 1 >= args.Length)
                {
                    error = $"Missing value for {name}.";
                    return null;
                }
                // Advancing i consumes the value, so the loop does not read it again as an option.
                value = args[++i];
            }
            switch (name)
            {
                case "--urls": urls = value; break;
                case "--db": dbPath = value; break;
                // Only --pg can arrive here, because the name check above lets through no fourth
                // option.
                default:
                    if (!IsFitForCommandLine(value, out error))
                    {
                        return null;
                    }
                    postgres = value;
                    break;
            }
        }

        IConfiguration file;
        try
        {
            // A missing file yields an empty configuration, so environment variables and defaults
            // can suffice; a malformed one throws and is reported below.
            file = new ConfigurationBuilder().AddJsonFile(settingsPath, optional: true).Build();
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or IOException)
        {
            error = $"Cannot read {settingsPath}: {ex.Message}";
            return null;
        }
        // The environment wins over the file. Configuration nests on colons, not dots, so
        // "highscore.key" is one literal top-level key in the JSON.
        string? Setting(string variable, string key) =>
            NotEmpty(variable.Length > 0 ? environment(variable) : null) ?? NotEmpty(file[key]);

        var key = Setting(KeyVariable, "highscore.key");
        if (key is null)
        {
            error = $"No highscore key configured: set the environment variable {KeyVariable} " +
                    $"or \"highscore.key\" in {settingsPath}. Refusing to start.";
            return null;
        }
        // An explicit --db stops the PostgreSQL lookup, so a connection string left in the
        // environment or file cannot override it. The conflict check below therefore fires only
        // when both options were typed.
        postgres ??= dbPath is null ? Setting(PostgresVariable, "highscore.pg") : null;
        if (postgres is not null && dbPath is not null)
        {
            error = "Give either --db (SQLite) or --pg (PostgreSQL), not both.";
            return null;
        }
        if (postgres is not null)
        {
            // A separately configured password replaces any already in the connection string;
            // without one the string is kept unchanged.
            var password = Setting(PasswordVariable, "highscore.pgPassword");
            if (password is not null)
            {
                postgres = new NpgsqlConnectionStringBuilder(postgres) { Password = password }.ConnectionString;
            }
        }

        try
        {
            // Text that fails to parse throws inside this try and ends as a message. A
            // maxConnections of 0, also the default, becomes null, while 200 stays 200; an absent
            // knownProxies gives an empty array.
            return new HighscoreServerOptions
            {
                Key = key,
                Urls = urls ?? NotEmpty(file["highscore.urls"]) ?? "http://127.0.0.1:5080",
                SqlitePath = dbPath ?? NotEmpty(file["highscore.db"]) ?? "highscores.db",
                PostgresConnectionString = postgres,
                PostsPerWindow = Number(file, "highscore.postsPerMinute", 30),
                PostRateWindow = TimeSpan.FromMinutes(1),
                MaxRequestBodyBytes = Number(file, "highscore.maxRequestBodyBytes", (int)HighscoreServer.MaxRequestBodyBytes),
                MaxConcurrentConnections = Number(file, "highscore.maxConnections", 0) is > 0 and var max ? max : null,
                DatabaseBusyTimeout = TimeSpan.FromSeconds(Number(file, "highscore.busyTimeoutSeconds", 5)),
                ShutdownTimeout = TimeSpan.FromSeconds(Number(file, "highscore.shutdownTimeoutSeconds", 15)),
                KnownProxies = (NotEmpty(file["highscore.knownProxies"]) ?? "")
                    .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Select(IPAddress.Parse).ToArray(),
                LogLevel = Enum.Parse<LogLevel>(NotEmpty(file["highscore.logLevel"]) ?? nameof(LogLevel.Information), ignoreCase: true),
                JsonLog = string.Equals(file["highscore.logJson"], "true", StringComparison.OrdinalIgnoreCase),
            };
        }
        catch (FormatException ex)
        {
            error = $"A setting in {settingsPath} is not valid: {ex.Message}";
            return null;
        }
        catch (ArgumentException ex)
        {
            error = $"A setting in {settingsPath} is not valid: {ex.Message}";
            return null;
        }
    }

    // A connection string for the command line: valid, and without a password (it would show in the process list).
    private static bool IsFitForCommandLine(string connectionString, out string error)
    {
        error = "";
        try
        {
            // Letting Npgsql parse the string finds the password under whichever keyword spelling
            // it accepts, which a text search could miss.
            if (string.IsNullOrEmpty(new NpgsqlConnectionStringBuilder(connectionString).Password))
            {
                return true;
            }
            error = "The PostgreSQL password is never taken from the command line (it would show in the process " +
                    $"list): set {PasswordVariable} or \"highscore.pgPassword\" in {SettingsFile}.";
        }
        catch (ArgumentException)
        {
            // The message may quote the string, password and all: name the fault only.
            error = "The --pg value is not a valid PostgreSQL connection string (Host=...;Database=...;Username=...).";
        }
        return false;
    }

    private static int Number(IConfiguration file, string key, int fallback)
    {
        var text = NotEmpty(file[key]);
        if (text is null)
        {
            return fallback;
        }
        // NumberStyles.None admits digits only, so "-1", "+5", " 5" and "1,000" all fail, as does
        // anything above 2147483647.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"\"{key}\" must be a whole number of 0 or more, not \"{text}\".");
        }
        return value;
    }

    /// <summary>
    /// Whitespace is not empty here, so a value of blanks is passed on as given.
    /// </summary>
    private static string? NotEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
