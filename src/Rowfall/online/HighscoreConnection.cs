using System.Security.Cryptography;
using Rowfall.Platform;

namespace Rowfall.Online;

/// <summary>
/// Finds the highscore server: the one named in the settings, or else a server the host starts inside this process
/// on a free loopback port, with its database in the data directory and a key made once per install.
/// </summary>
public static class HighscoreConnection
{
    public const string BaseAddressSetting = "highscore.baseAddress";
    public const string KeySetting = "highscore.key";
    public const string BaseAddressVariable = "ROWFALL_HIGHSCORE_URL";
    public const string KeyVariable = "ROWFALL_HIGHSCORE_KEY";
    public const string DatabaseFileName = "highscores.db";

    /// <summary>Bytes of a generated key; written as twice as many hex digits.</summary>
    public const int GeneratedKeyBytes = 16;

    // The engine's connection, kept in its registry: one per engine, so engines side by side each have their own.
    private sealed record Connection(Task<HighscoreEndpoint?> Task);

    /// <summary>
    /// The server for this engine, resolved (and an in-process server started) on the first call only; later calls
    /// get the same task. Null when no server is configured and none can run here. Call on the frame loop.
    /// </summary>
    public static Task<HighscoreEndpoint?> Connect(Engine engine)
    {
        var connection = engine.Instances.Get<Connection>();
        if (connection == null)
        {
            connection = new Connection(Resolve(engine));
            engine.Instances.Set(connection);
        }
        return connection.Task;
    }

    private static Task<HighscoreEndpoint?> Resolve(Engine engine)
    {
        var settings = engine.Services.Settings;
        var address = settings.GetOrEnvironment(BaseAddressSetting, BaseAddressVariable);
        if (!string.IsNullOrWhiteSpace(address))
        {
            if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                engine.Log.Warning($"{BaseAddressSetting} \"{address.Trim()}\" is not an http or https address: highscore requests will fail");
            var key = settings.GetOrEnvironment(KeySetting, KeyVariable) ?? "";
            if (key.Length == 0)
                engine.Log.Warning($"{KeySetting} is not set: the highscore server will refuse score posts");
            return Task.FromResult<HighscoreEndpoint?>(new HighscoreEndpoint(address.Trim(), key));
        }

        var start = engine.Services.StartHighscoreServer;
        if (start == null)
        {
            engine.Log.Warning($"No highscore server: {BaseAddressSetting} is not set and none can run in this process");
            return Task.FromResult<HighscoreEndpoint?>(null);
        }
        var localKey = settings.GetOrEnvironment(KeySetting, KeyVariable);
        if (string.IsNullOrEmpty(localKey))
        {
            localKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(GeneratedKeyBytes));
            settings.Set(KeySetting, localKey);
        }
        return StartLocal(engine, start, Path.Combine(engine.DataDirectory, DatabaseFileName), localKey);
    }

    private static async Task<HighscoreEndpoint?> StartLocal(Engine engine, Func<string, string, Task<ILocalWebServer>> start,
        string dbPath, string key)
    {
        try
        {
            var server = await Task.Run(() => start(dbPath, key)).ConfigureAwait(false);
            engine.Services.Own(server);
            engine.Services.Post(() => engine.Log.Info($"Highscore server running on {server.BaseAddress}"));
            return new HighscoreEndpoint(server.BaseAddress, key);
        }
        catch (Exception e)
        {
            engine.Services.Post(() => engine.Log.Error($"Cannot start the highscore server: {e.Message}"));
            return null;
        }
    }
}
