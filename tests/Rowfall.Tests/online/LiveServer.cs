/*
 * Runs a HighscoreServer in the test process, with its database in a directory of its own that is
 * deleted on disposal.
 */
using Rowfall.Highscores;

namespace Rowfall.Tests.Online;

/// <summary>The real highscore server on a free loopback port over a temporary database.</summary>
internal sealed class LiveServer : IDisposable
{
    public const string Key = "k3y-for-tests";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rowfall-hs-" + Guid.NewGuid().ToString("N"));
    private readonly HighscoreServer _server;

    public LiveServer()
    {
        Directory.CreateDirectory(_dir);
        // Blocks until the server has started, so BaseAddress can be used once the constructor
        // returns.
        _server = HighscoreServer.StartAsync(Path.Combine(_dir, "highscores.db"), Key).GetAwaiter().GetResult();
    }

    public string BaseAddress => _server.BaseAddress;

    public string Table()
    {
        using var http = new HttpClient();
        return http.GetStringAsync(BaseAddress + "/TessaroqDatabase/display.php").GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // Stopped before its directory is deleted; an IOException from the deletion is ignored.
        _server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
