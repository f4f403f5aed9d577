using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Rowfall.Highscores;

/// <summary>
/// The highscore server on Kestrel over a SQLite file. The game starts it in-process on a free
/// loopback port; the standalone program runs the same thing until it is told to stop.
/// </summary>
public sealed class HighscoreServer : IAsyncDisposable
{
    /// <summary>Largest request body accepted; a score post is well under 200 bytes.</summary>
    public const long MaxRequestBodyBytes = 4 * 1024;

    private readonly WebApplication _app;
    private readonly HighscoreStore _store;
    private int _stopped;

    private HighscoreServer(WebApplication app, HighscoreStore store, string baseAddress)
    {
        _app = app;
        _store = store;
        BaseAddress = baseAddress;
    }

    /// <summary>
    /// The address actually bound, without a trailing "/" (for example "http://127.0.0.1:41234"),
    /// so the client's paths can be appended as they are.
    /// </summary>
    public string BaseAddress { get; }

    /// <summary>
    /// Opens (or creates) the database at <paramref name="dbPath"/> and starts listening on
    /// <paramref name="url"/>; port 0 picks a free port. Several addresses may be joined by ";".
    /// </summary>
    public static async Task<HighscoreServer> StartAsync(string dbPath, string key, string url = "http://127.0.0.1:0")
    {
        ArgumentException.ThrowIfNullOrEmpty(dbPath);
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentException.ThrowIfNullOrWhiteSpace(url);

        var store = new HighscoreStore(dbPath);
        WebApplication? app = null;
        try
        {
            // The empty builder reads no environment variables or appsettings.json of the hosting
            // process, and never runs in Development (no exception pages with stack traces).
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
            {
                ApplicationName = typeof(HighscoreServer).Assembly.GetName().Name,
                EnvironmentName = Environments.Production,
            });
            builder.WebHost.UseKestrelCore();
            builder.WebHost.ConfigureKestrel(options =>
            {
                options.AddServerHeader = false;
                options.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            });
            builder.Services.AddRoutingCore();
            builder.Services.AddSingleton<IHostLifetime, InProcessLifetime>();
            builder.Logging.AddConsole().SetMinimumLevel(LogLevel.Warning);

            app = builder.Build();
            foreach (var address in url.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                app.Urls.Add(address);
            }
            HighscoreEndpoints.Map(app, store, key);
            await app.StartAsync();

            var bound = app.Services.GetRequiredService<IServer>().Features
                .GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
            return new HighscoreServer(app, store, bound.TrimEnd('/'));
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync();
            }
            store.Dispose();
            throw;
        }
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
            _store.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
