using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;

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
    private readonly IHighscoreStore _store;
    private int _stopped;

    private HighscoreServer(WebApplication app, IHighscoreStore store, string baseAddress, string database)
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

    /// <summary>Opens the database, upgrading its table layout when older, and starts listening.</summary>
    /// <exception cref="HighscoreSchemaException">The database holds a newer table layout than this server knows.</exception>
    public static async Task<HighscoreServer> StartAsync(HighscoreServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.Key);
        ArgumentException.ThrowIfNullOrWhiteSpace(options.Urls);

        IHighscoreStore store;
        string database;
        if (!string.IsNullOrEmpty(options.PostgresConnectionString))
        {
            (store, database) = await OpenPostgresAsync(options.PostgresConnectionString, options.DatabaseBusyTimeout);
        }
        else
        {
            ArgumentException.ThrowIfNullOrEmpty(options.SqlitePath);
            store = SqliteHighscoreStore.Open(options.SqlitePath, options.DatabaseBusyTimeout);
            database = "SQLite " + Path.GetFullPath(options.SqlitePath);
        }

        WebApplication? app = null;
        try
        {
            app = Build(options, store);
            await app.StartAsync();
            var bound = app.Services.GetRequiredService<IServer>().Features
                .GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
            return new HighscoreServer(app, store, bound.TrimEnd('/'), database);
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync();
            }
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// The PostgreSQL store and its description for the log. The standalone server has it
    /// (HighscoreServer.Postgres.cs); the game's embedded copy of the server (Rowfall.Highscores.Embedded) is built
    /// without PostgreSQL and refuses.
    /// </summary>
    private static partial Task<(IHighscoreStore Store, string Database)> OpenPostgresAsync(string connectionString, TimeSpan busyTimeout);

    private static WebApplication Build(HighscoreServerOptions options, IHighscoreStore store)
    {
        // The empty builder reads no environment variables or appsettings.json of the hosting process,
        // and never runs in Development (no exception pages with stack traces).
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(HighscoreServer).Assembly.GetName().Name,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            kestrel.Limits.MaxConcurrentConnections = options.MaxConcurrentConnections;
            kestrel.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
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
        builder.Logging.ClearProviders();
        if (options.JsonLog)
        {
            builder.Logging.AddJsonConsole();
        }
        else
        {
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        }
        builder.Logging.SetMinimumLevel(options.LogLevel);
        // The framework's own per-request lines would double ours.
        builder.Logging.AddFilter("Microsoft", level => level >= LogLevel.Warning && level >= options.LogLevel);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var app = builder.Build();
        foreach (var address in options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            app.Urls.Add(address);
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
        HighscoreEndpoints.Map(app, store, options);
        return app;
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
