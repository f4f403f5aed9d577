using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Rowfall.Highscores;

/// <summary>
/// The highscore server on Kestrel over a SQLite file or a PostgreSQL database. The game starts it in-process
/// on a free loopback port; the standalone program runs the same thing until it is told to stop.
/// </summary>
public sealed partial class HighscoreServer : IAsyncDisposable
{
    /// <summary>Default largest request body; a score post is well under 200 bytes.</summary>
    public const long MaxRequestBodyBytes = 4 * 1024;

    internal const string PostsRatePolicy = "posts";

    private readonly WebApplication _app;
    private readonly StoreGate _store;
    private int _stopped;

    private HighscoreServer(WebApplication app, StoreGate store, string baseAddress, string database)
    {
        _app = app;
        _store = store;
        BaseAddress = baseAddress;
        Database = database;
    }

    /// <summary>
    /// The address actually bound, without a trailing "/" (for example "http://127.0.0.1:41234"),
    /// so the client's paths can be appended as they are.
    /// </summary>
    public string BaseAddress { get; }

    /// <summary>Where the table lives, fit for the log (never a password).</summary>
    public string Database { get; }

    /// <summary>
    /// Opens (or creates) the SQLite database at <paramref name="dbPath"/> and starts listening on
    /// <paramref name="url"/>; port 0 picks a free port. Several addresses may be joined by ";".
    /// </summary>
    public static Task<HighscoreServer> StartAsync(string dbPath, string key, string url = "http://127.0.0.1:0")
    {
        ArgumentException.ThrowIfNullOrEmpty(dbPath);
        return StartAsync(new HighscoreServerOptions { Key = key, Urls = url, SqlitePath = dbPath });
    }

    /// <summary>
    /// Starts listening, then opens the database, upgrading its table layout when older. A database that does
    /// not answer is retried with backoff for <see cref="HighscoreServerOptions.DatabaseWait"/>; meanwhile
    /// /healthz answers 503 with the reason and the other requests 503 "database not ready".
    /// </summary>
    /// <exception cref="HighscoreSchemaException">The database holds a newer table layout than this server knows.</exception>
    /// <exception cref="HighscoreStartException">A setting cannot be used (an address, a certificate).</exception>
    public static async Task<HighscoreServer> StartAsync(HighscoreServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.Key);
        ArgumentException.ThrowIfNullOrWhiteSpace(options.Urls);
        if (string.IsNullOrEmpty(options.PostgresConnectionString))
        {
            ArgumentException.ThrowIfNullOrEmpty(options.SqlitePath);
        }
        WebApplication? app = null;
        StoreGate? gate = null;
        try
        {
            (app, gate, var game, var metrics) = Build(options);
            await app.StartAsync(cancellationToken);
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(HighscoreEndpoints.LogCategory);
            var (store, database) = await DatabaseStartup.OpenAsync(options, gate, log, cancellationToken);
            gate.Open(store);
            var scheme = options.Urls.TrimStart().StartsWith("https", StringComparison.OrdinalIgnoreCase) ? "https" : "http";
            return new HighscoreServer(app, gate, ServerListeners.Describe(game[0], scheme), database)
            {
                MetricsAddress = metrics.Count > 0 ? ServerListeners.Describe(metrics[0], "http") : null,
            };
        }
        catch
        {
            if (app is not null)
            {
                await app.StopAsync(CancellationToken.None);
                await app.DisposeAsync();
            }
            if (gate is not null)
            {
                await gate.DisposeAsync();
            }
            throw;
        }
    }

    /// <summary>
    /// The PostgreSQL store and its description for the log. The standalone server has it
    /// (HighscoreServer.Postgres.cs); the game's embedded copy of the server (Rowfall.Highscores.Embedded) is built
    /// without PostgreSQL and refuses.
    /// </summary>
    internal static partial Task<(IHighscoreStore Store, string Database)> OpenPostgresAsync(string connectionString, TimeSpan busyTimeout);

    /// <summary>The daily table on PostgreSQL (standalone server only, as <see cref="OpenPostgresAsync"/>).</summary>
    internal static partial Task<IDailyStore> OpenDailyPostgresAsync(string connectionString, CancellationToken token);

    /// <summary>The address serving /metrics, or null when metrics are off.</summary>
    public string? MetricsAddress { get; private init; }

    private static (WebApplication App, StoreGate Gate, List<ListenOptions> Game, List<ListenOptions> Metrics) Build(
        HighscoreServerOptions options)
    {
        // The empty builder reads no environment variables or appsettings.json of the hosting process,
        // and never runs in Development (no exception pages with stack traces).
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(HighscoreServer).Assembly.GetName().Name,
            EnvironmentName = Environments.Production,
        });
        if (options.LoggerFactory is { } loggerFactory)
        {
            builder.Logging.ClearProviders();
            builder.Services.AddSingleton(loggerFactory);
        }
        else
        {
            ServerLogging.Configure(builder.Logging, options);
        }
        builder.Services.AddMetrics();
        builder.Services.AddSingleton<ServerMetrics>();
        if (options.MetricsUrls is not null)
        {
            ServerTelemetry.Add(builder.Services);
        }
        List<ListenOptions> game = [], metrics = [];
        builder.WebHost.UseKestrelCore();
        builder.Services.AddOptions<KestrelServerOptions>().Configure<IServiceProvider>((kestrel, services) =>
        {
            var limiter = new ConnectionLimiter(options,
                services.GetRequiredService<ILoggerFactory>().CreateLogger<ConnectionLimiter>(),
                services.GetRequiredService<ServerMetrics>());
            var (gameListeners, metricsListeners) = ServerListeners.Configure(kestrel, options, limiter);
            // Filled in place: Kestrel may read its options after Build has returned these lists.
            game.Clear();
            game.AddRange(gameListeners);
            metrics.Clear();
            metrics.AddRange(metricsListeners);
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = options.ShutdownTimeout);
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, InProcessLifetime>();
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (context, _) =>
            {
                var log = context.HttpContext.RequestServices.GetRequiredService<ILoggerFactory>()
                    .CreateLogger(HighscoreEndpoints.LogCategory);
                HighscoreEndpoints.LogRefused(log, context.HttpContext, "rate limit", null);
                return ValueTask.CompletedTask;
            };
            limiter.AddPolicy(PostsRatePolicy, context => options.PostsPerWindow <= 0
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter(
                    context.Connection.RemoteIpAddress?.ToString() ?? "",
                    _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = options.PostsPerWindow,
                        Window = options.PostRateWindow,
                        QueueLimit = 0,
                    }));
        });

        var app = builder.Build();
        var gate = new StoreGate(app.Services.GetRequiredService<ServerMetrics>());
        // A metrics address serves /metrics and nothing else; the game's addresses never serve it.
        app.Use((context, next) =>
        {
            if (ServerTelemetry.OnMetricsAddress(context) && context.Request.Path != ServerTelemetry.MetricsPath)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            return next(context);
        });
        if (options.MetricsUrls is not null)
        {
            ServerTelemetry.UseEndpoint(app);
        }
        if (options.KnownProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.KnownProxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }
            app.UseForwardedHeaders(forwarded);
        }
        app.UseMiddleware<RequestLog>();
        app.UseRouting();
        app.UseRateLimiter();
        HighscoreEndpoints.Map(app, gate, options);
        DailyEndpoints.Map(app, options);
        return (app, gate, game, metrics);
    }

    /// <summary>Stops listening, lets running requests finish and closes the database.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }
        try
        {
            await _app.StopAsync(cancellationToken);
        }
        finally
        {
            await _app.DisposeAsync();
            await _store.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
