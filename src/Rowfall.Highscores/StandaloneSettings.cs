/*
 * Declares the standalone server's settings as data and turns them into HighscoreServerOptions.
 * Load opens the settings file, checks the key and the choice of database, then converts the
 * remaining values. Its local functions form a chain: Given searches the sources, Value adds the
 * default, and Number, Seconds and Flag parse the text. They report bad text by FormatException,
 * which Load turns into a null result and a message, so callers must test for null before using
 * the options.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;
using Npgsql;

namespace Rowfall.Highscores;

/// <summary>
/// The standalone server's settings. Each one is read, first found wins, from the command line (where it has
/// an option), its environment variable (ROWFALL_HIGHSCORE_ and the name in capitals with "_" between words),
/// a flat JSON settings file ("highscore." and the name), then its default. Secrets (the signing key, the
/// PostgreSQL and certificate passwords) never come from the command line.
/// </summary>
internal static class StandaloneSettings
{
    public const string SettingsFile = "appsettings.json";
    public const string AspNetCoreUrlsVariable = "ASPNETCORE_URLS";

    /// <summary>One setting: its name in the settings file after "highscore.", its default and its meaning.</summary>
    public sealed record Setting(string Name, string Default, string Meaning, bool Secret = false)
    {
        /// <summary>
        /// The dot is an ordinary character in a configuration key, so "highscore.db" is one
        /// top-level JSON property and not a "db" nested inside "highscore".
        /// </summary>
        public string FileKey => "highscore." + Name;

        /// <summary>
        /// Each capital gets an underscore before it and other letters are raised: "postsPerMinute"
        /// gives ROWFALL_HIGHSCORE_POSTS_PER_MINUTE. Names must start with a small letter, or the
        /// variable would hold two underscores in a row.
        /// </summary>
        public string Variable => "ROWFALL_HIGHSCORE_" + string.Concat(Name.Select(c => char.IsUpper(c) ? "_" + c : char.ToUpperInvariant(c).ToString()));
    }

    /// <summary>
    /// Static fields are set in the order of the text, so All must stay below the settings it
    /// lists, or it would hold nulls. A new setting has to be added to All by hand. The default of
    /// this one is never used, because Load stops when no key is given.
    /// </summary>
    public static readonly Setting Key = new("key", "", "signing key shared with the game (required)", Secret: true);
    /// <summary>
    /// The only setting with a second variable: ASPNETCORE_URLS is asked after the setting's own
    /// variable and before the file.
    /// </summary>
    public static readonly Setting Urls = new("urls", "http://127.0.0.1:5080", "addresses to listen on, joined by \";\" (ASPNETCORE_URLS is read too)");
    /// <summary>
    /// Given on the command line, it also chooses SQLite over a PostgreSQL string from the
    /// environment or the file.
    /// </summary>
    public static readonly Setting Db = new("db", "highscores.db", "the SQLite file, when no PostgreSQL is set");
    public static readonly Setting Pg = new("pg", "", "PostgreSQL connection string; when set the table lives there");
    public static readonly Setting PgPassword = new("pgPassword", "", "PostgreSQL password", Secret: true);
    /// <summary>
    /// Load pairs this number with a fixed window of one minute, so changing that window would
    /// change what the setting means.
    /// </summary>
    public static readonly Setting PostsPerMinute = new("postsPerMinute", "30", "form posts per client address and minute; more answer 429; 0 turns the limit off");
    public static readonly Setting KnownProxies = new("knownProxies", "", "reverse proxies (comma-separated addresses) whose X-Forwarded-For names the client");
    public static readonly Setting MaxRequestBodyBytes = new("maxRequestBodyBytes", "4096", "larger bodies answer 413");
    /// <summary>
    /// "auto" in any case becomes null in the options; other text must be a whole number.
    /// </summary>
    public static readonly Setting MaxConnections = new("maxConnections", "auto", "open connections at a time; auto: three quarters of the open-file limit");
    public static readonly Setting MaxConnectionsPerAddress = new("maxConnectionsPerAddress", "64", "open connections per client address (known proxies exempt); 0 turns the limit off");
    public static readonly Setting IdleTimeoutSeconds = new("idleTimeoutSeconds", "30", "a connection that sends no request for this long is closed");
    public static readonly Setting RequestHeadersTimeoutSeconds = new("requestHeadersTimeoutSeconds", "10", "time a client has to send its request headers");
    public static readonly Setting BusyTimeoutSeconds = new("busyTimeoutSeconds", "5", "longest wait for a busy database before a request answers 503 (the game waits 10 s)");
    public static readonly Setting DatabaseWaitSeconds = new("databaseWaitSeconds", "60", "at start, how long to retry a database that does not answer before giving up (exit 2)");
    public static readonly Setting ShutdownTimeoutSeconds = new("shutdownTimeoutSeconds", "15", "on SIGTERM or Ctrl+C, how long requests in flight may take to finish");
    /// <summary>
    /// Read by name in any case or by number: "warning" and "3" both give Warning. A number without
    /// a level, such as "9", parses as an enum value but is then refused.
    /// </summary>
    public static readonly Setting LogLevelSetting = new("logLevel", "Information", "least level logged: Trace, Debug, Information, Warning, Error, Critical");
    public static readonly Setting LogJson = new("logJson", "false", "true: one JSON object per line");
    public static readonly Setting LogLinesPerSecond = new("logLinesPerSecond", "100", "log lines per second and category at most, the rest counted in one line; 0 turns the limit off");
    public static readonly Setting MetricsUrls = new("metricsUrls", "", "addresses for GET /metrics (Prometheus text); empty: no metrics");
    public static readonly Setting Certificate = new("certificate", "", "certificate file (.pfx or .pem) for https:// addresses");
    public static readonly Setting CertificateKey = new("certificateKey", "", "private key file of a .pem certificate");
    public static readonly Setting CertificatePassword = new("certificatePassword", "", "password of the certificate or its key", Secret: true);
    public static readonly Setting DailyMaxReplayBytes = new("dailyMaxReplayBytes", "262144", "largest replay a daily post may carry; larger answer 413");
    public static readonly Setting DailyMaxRunSeconds = new("dailyMaxRunSeconds", "7200", "longest daily run a replay may hold, in seconds of play");
    public static readonly Setting DailyQueueLength = new("dailyQueueLength", "64", "daily replays waiting for a verifier; more answer 503");
    /// <summary>
    /// "auto" becomes the processor count when the settings are loaded. A given 0 is raised to 1,
    /// so there is at least one worker.
    /// </summary>
    public static readonly Setting DailyWorkers = new("dailyWorkers", "auto", "daily replays verified at once; auto: one per processor");
    public static readonly Setting DailyReplayTimeoutSeconds = new("dailyReplayTimeoutSeconds", "10", "longest a daily replay may take to verify");
    public static readonly Setting DailyKeepDays = new("dailyKeepDays", "30", "days a daily table and its replays are kept");
    public static readonly Setting DailyGraceMinutes = new("dailyGraceMinutes", "10", "a daily run may end this long after midnight and count for its day");

    /// <summary>Every setting, in the order the documentation lists them.</summary>
    public static readonly IReadOnlyList<Setting> All =
    [
        Key, Urls, Db, Pg, PgPassword, PostsPerMinute, KnownProxies, MaxRequestBodyBytes, MaxConnections,
        MaxConnectionsPerAddress, IdleTimeoutSeconds, RequestHeadersTimeoutSeconds, BusyTimeoutSeconds,
        DatabaseWaitSeconds, ShutdownTimeoutSeconds, LogLevelSetting, LogJson, LogLinesPerSecond, MetricsUrls,
        Certificate, CertificateKey, CertificatePassword, DailyMaxReplayBytes, DailyMaxRunSeconds, DailyQueueLength,
        DailyWorkers, DailyReplayTimeoutSeconds, DailyKeepDays, DailyGraceMinutes,
    ];

    /// <summary>
    /// The options, or null with a message for the operator. <paramref name="commandLine"/> holds the values
    /// given as options, by setting; <paramref name="configPath"/> is a --config file (which must exist), or
    /// null for <paramref name="defaultSettingsPath"/> (which may be missing).
    /// </summary>
    public static HighscoreServerOptions? Load(IReadOnlyDictionary<Setting, string> commandLine,
        Func<string, string?> environment, string? configPath, string defaultSettingsPath, out string error)
    {
        error = "";
        var settingsPath = configPath ?? defaultSettingsPath;
        // Only a file named by the operator has to exist. A missing default file acts as an empty
        // one through "optional" below.
        if (configPath is not null && !File.Exists(configPath))
        {
            error = $"The settings file {configPath} does not exist.";
            return null;
        }
        IConfiguration file;
        try
        {
            // A relative path would be looked up from the program's own directory; the full path
            // ties it to the working directory, as the File.Exists check above does.
            file = new ConfigurationBuilder().AddJsonFile(Path.GetFullPath(settingsPath), optional: true).Build();
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or IOException)
        {
            error = $"Cannot read {settingsPath}: {ex.Message}";
            return null;
        }

        // Null when no source has a value. An empty string counts as not given, so a variable set
        // to nothing falls through to the file. Lookup by setting works because records compare by
        // value.
        string? Given(Setting setting) =>
            NotEmpty(commandLine.GetValueOrDefault(setting)) ?? NotEmpty(environment(setting.Variable))
            ?? (setting == Urls ? NotEmpty(environment(AspNetCoreUrlsVariable)) : null)
            ?? NotEmpty(file[setting.FileKey]);
        string Value(Setting setting) => Given(setting) ?? setting.Default;

        // Asks Given, not Value, so that a missing key shows as null and stops the start.
        var key = Given(Key);
        if (key is null)
        {
            error = $"No highscore key configured: set the environment variable {Key.Variable} " +
                    $"or \"{Key.FileKey}\" in {settingsPath}. Refusing to start.";
            return null;
        }
        // Only the value from the command line is checked; a string from the environment or the
        // file may hold its password. On success the check leaves the error empty.
        if (commandLine.TryGetValue(Pg, out var pgOption) && !IsFitForCommandLine(pgOption, out error))
        {
            return null;
        }
        var dbGiven = commandLine.ContainsKey(Db);
        // The --pg option wins. Otherwise --db hides a PostgreSQL string from the other sources,
        // so one run can use SQLite on a machine set up for PostgreSQL. With neither option, the
        // environment and then the file decide.
        var postgres = commandLine.GetValueOrDefault(Pg) ?? (dbGiven ? null : Given(Pg));
        // With --db given, the string can only have come from --pg, so this catches just the two
        // options used together.
        if (postgres is not null && dbGiven)
        {
            error = "Give either --db (SQLite) or --pg (PostgreSQL), not both.";
            return null;
        }
        try
        {
            if (postgres is not null && Given(PgPassword) is { } password)
            {
                // The separate password replaces one already in the string. The builder also
                // quotes it where needed, which joining the text by hand would not.
                postgres = new NpgsqlConnectionStringBuilder(postgres) { Password = password }.ConnectionString;
            }
            var maxConnections = Value(MaxConnections);
            // Values are converted in the order written and the first bad one ends the load, so
            // the operator sees one fault at a time. Empty metrics and certificate values become
            // null, which marks them as not set.
            return new HighscoreServerOptions
            {
                Key = key,
                Urls = Value(Urls),
                SqlitePath = Value(Db),
                PostgresConnectionString = postgres,
                PostsPerWindow = Number(PostsPerMinute),
                PostRateWindow = TimeSpan.FromMinutes(1),
                MaxRequestBodyBytes = Number(MaxRequestBodyBytes),
                MaxConcurrentConnections = string.Equals(maxConnections, "auto", StringComparison.OrdinalIgnoreCase)
                    ? null
                    : Number(MaxConnections),
                MaxConnectionsPerAddress = Number(MaxConnectionsPerAddress),
                IdleTimeout = Seconds(IdleTimeoutSeconds),
                RequestHeadersTimeout = Seconds(RequestHeadersTimeoutSeconds),
                DatabaseBusyTimeout = Seconds(BusyTimeoutSeconds),
                DatabaseWait = Seconds(DatabaseWaitSeconds),
                ShutdownTimeout = Seconds(ShutdownTimeoutSeconds),
                KnownProxies = Value(KnownProxies)
                    .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Select(IPAddress.Parse).ToArray(),
                LogLevel = Enum.TryParse<LogLevel>(Value(LogLevelSetting), ignoreCase: true, out var level) && Enum.IsDefined(level)
                    ? level
                    : throw new FormatException($"{Named(LogLevelSetting)} must be one of Trace, Debug, Information, Warning, Error, Critical, not \"{Value(LogLevelSetting)}\"."),
                JsonLog = Flag(LogJson),
                LogLinesPerSecond = Number(LogLinesPerSecond),
                MetricsUrls = NotEmpty(Value(MetricsUrls)),
                CertificatePath = NotEmpty(Value(Certificate)),
                CertificateKeyPath = NotEmpty(Value(CertificateKey)),
                CertificatePassword = NotEmpty(Value(CertificatePassword)),
                Daily = new DailyOptions
                {
                    MaxReplayBytes = Number(DailyMaxReplayBytes),
                    MaxRunSeconds = Number(DailyMaxRunSeconds),
                    QueueLength = Number(DailyQueueLength),
                    Workers = string.Equals(Value(DailyWorkers), "auto", StringComparison.OrdinalIgnoreCase)
                        ? Environment.ProcessorCount
                        : Math.Max(1, Number(DailyWorkers)),
                    ReplayTimeout = Seconds(DailyReplayTimeoutSeconds),
                    KeepDays = Number(DailyKeepDays),
                    Grace = TimeSpan.FromMinutes(Number(DailyGraceMinutes)),
                },
            };
        }
        catch (FormatException ex)
        {
            error = $"A setting is not valid: {ex.Message}";
            return null;
        }
        catch (ArgumentException)
        {
            // The message may quote the connection string, password and all: name the fault only.
            error = $"A setting is not valid: {Named(Pg)} is not a PostgreSQL connection string (Host=...;Database=...;Username=...).";
            return null;
        }

        // A local function cannot assign the out parameter of Load, so a bad value is reported by
        // exception and turned into the error text by the catch above.
        int Number(Setting setting)
        {
            var text = Value(setting);
            // NumberStyles.None takes digits only: "30" passes, while "-1", " 30", "1,000" and
            // "1.5" fail. So does 2147483648, one more than an int can hold.
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
                ? value
                : throw new FormatException($"{Named(setting)} must be a whole number of 0 or more, not \"{text}\".");
        }
        TimeSpan Seconds(Setting setting) => TimeSpan.FromSeconds(Number(setting));
        // Case does not matter, since the text is lowered first: "YES" is true. Other words, such
        // as "on", are refused and not read as false.
        bool Flag(Setting setting) => Value(setting).ToLowerInvariant() switch
        {
            "true" or "1" or "yes" => true,
            "false" or "0" or "no" => false,
            var other => throw new FormatException($"{Named(setting)} must be true or false, not \"{other}\"."),
        };
    }

    /// <summary>
    /// Names the setting by file key and variable, so the operator can find it wherever it was set,
    /// for example "highscore.db" (ROWFALL_HIGHSCORE_DB).
    /// </summary>
    private static string Named(Setting setting) => $"\"{setting.FileKey}\" ({setting.Variable})";

    // A connection string for the command line: valid, and without a password (it would show in the process list).
    private static bool IsFitForCommandLine(string connectionString, out string error)
    {
        error = "";
        try
        {
            // The builder parses the string, so a password is found however its keyword is
            // capitalised. "Host=db;Username=app" passes, "Host=db;password=x" does not. An
            // unknown keyword throws ArgumentException.
            if (string.IsNullOrEmpty(new NpgsqlConnectionStringBuilder(connectionString).Password))
            {
                return true;
            }
            error = "The PostgreSQL password is never taken from the command line (it would show in the process " +
                    $"list): set {PgPassword.Variable} or \"{PgPassword.FileKey}\" in {SettingsFile}.";
        }
        catch (ArgumentException)
        {
            // The message may quote the string, password and all: name the fault only.
            error = "The --pg value is not a valid PostgreSQL connection string (Host=...;Database=...;Username=...).";
        }
        // Reached after a password was found or the string did not parse; the error is set in both
        // cases.
        return false;
    }

    /// <summary>
    /// Lets the ?? chains treat empty text as missing. Text of blanks alone is kept as a value.
    /// </summary>
    private static string? NotEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
