using System.Net;

namespace Rowfall.Highscores;

/// <summary>How a highscore server runs: where it listens, where the table lives, and its limits.</summary>
public sealed record HighscoreServerOptions
{
    /// <summary>The signing key shared with the game.</summary>
    public required string Key { get; init; }

    /// <summary>Addresses to listen on, joined by ";"; port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>The SQLite file, used when <see cref="PostgresConnectionString"/> is not set.</summary>
    public string SqlitePath { get; init; } = "highscores.db";

    /// <summary>A Npgsql connection string; when set the table lives in PostgreSQL.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>
    /// Longest wait for a busy database (a connection, a lock, a statement) before a request answers 503.
    /// Shorter than the game client's 10 s request timeout, so the player gets an answer.
    /// </summary>
    public TimeSpan DatabaseBusyTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Form posts accepted per client address and <see cref="PostRateWindow"/>; 0 turns the limit off.</summary>
    public int PostsPerWindow { get; init; }

    public TimeSpan PostRateWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Largest request body accepted; a score post is well under 200 bytes.</summary>
    public long MaxRequestBodyBytes { get; init; } = HighscoreServer.MaxRequestBodyBytes;

    /// <summary>
    /// Open connections at a time; null takes three quarters of the process's open-file limit, so a flood of
    /// connections is turned away before the process runs out of file handles (the database and the log need some).
    /// </summary>
    public long? MaxConcurrentConnections { get; init; }

    /// <summary>Open connections per client address; 0 turns the limit off. Known proxies are not limited.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>A connection that sends no request for this long is closed (the wait before and between requests).</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Time a client has to send its request headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>At start, how long a database that does not answer is retried (with backoff) before giving up.</summary>
    public TimeSpan DatabaseWait { get; init; } = TimeSpan.Zero;

    /// <summary>How long a stop waits for requests in flight to finish.</summary>
    public TimeSpan ShutdownTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Reverse proxies whose X-Forwarded-For header names the real client (for the rate limit and the log).
    /// Empty: the connection's own address counts, and the header is ignored.
    /// </summary>
    public IReadOnlyList<IPAddress> KnownProxies { get; init; } = [];

    /// <summary>Least level written to the console log.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Warning;

    /// <summary>One JSON object per log line instead of plain text.</summary>
    public bool JsonLog { get; init; }

    /// <summary>Log lines per second and category at most; the rest are counted in one line. 0 turns the limit off.</summary>
    public int LogLinesPerSecond { get; init; } = 100;

    /// <summary>Addresses (joined by ";") that serve GET /metrics in the Prometheus text format; null: no metrics.</summary>
    public string? MetricsUrls { get; init; }

    /// <summary>Certificate file (.pfx, or .pem with <see cref="CertificateKeyPath"/>) for https:// addresses.</summary>
    public string? CertificatePath { get; init; }

    public string? CertificateKeyPath { get; init; }

    public string? CertificatePassword { get; init; }

    /// <summary>
    /// The log to write to, owned by the caller (the standalone program logs before and after the server);
    /// null: the server makes its own from the settings above.
    /// </summary>
    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>Further log set-up (tests add a provider that keeps the lines).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>The verified daily table's limits and clock.</summary>
    public DailyOptions Daily { get; init; } = new();
}
