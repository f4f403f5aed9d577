using Rowfall.Highscores;
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>
/// The highscore server inside the game's process, for when no shared server is configured. Kept in the executable
/// so the game library stays free of the web server and its database.
/// </summary>
public sealed class EmbeddedHighscoreServer : ILocalWebServer
{
    private readonly HighscoreServer _server;

    private EmbeddedHighscoreServer(HighscoreServer server) => _server = server;

    public string BaseAddress => _server.BaseAddress;

    /// <summary>Lets the engine start the server on loopback, on a free port, when it first needs it.</summary>
    public static void Attach(Engine engine) => engine.Services.StartHighscoreServer = StartAsync;

    public static async Task<ILocalWebServer> StartAsync(string dbPath, string key) =>
        new EmbeddedHighscoreServer(await HighscoreServer.StartAsync(dbPath, key, "http://127.0.0.1:0").ConfigureAwait(false));

    // Called at engine shutdown on the frame loop, which has no synchronisation context to deadlock on.
    public void Dispose() => _server.StopAsync().GetAwaiter().GetResult();
}
