using System.Diagnostics;

namespace Rowfall.Highscores;

/// <summary>
/// The store as the endpoints see it: not ready (with the reason) while the server waits for its database at
/// start, then the opened store, every operation timed and its failures counted. A new store operation is
/// forwarded here too.
/// </summary>
internal sealed class StoreGate(ServerMetrics metrics) : IHighscoreStore
{
    private volatile IHighscoreStore? _store;
    private volatile string _notReady = "starting: the database is not open yet";

    /// <summary>Null once the database is open; otherwise why requests cannot be served yet.</summary>
    public string? NotReadyReason => _store is null ? _notReady : null;

    public void Waiting(string reason) => _notReady = reason;

    public void Open(IHighscoreStore store) => _store = store;

    public Task<bool> IsReservedAsync(string nickname, CancellationToken cancellationToken) =>
        RunAsync("is_reserved", store => store.IsReservedAsync(nickname, cancellationToken));

    public Task SubmitAsync(string nickname, int score, string platform, CancellationToken cancellationToken) =>
        RunAsync("submit", async store =>
        {
            await store.SubmitAsync(nickname, score, platform, cancellationToken);
            return true;
        });

    public Task<bool> SubmitSignedAsync(string nickname, int score, string platform, string signedName, string signature,
        CancellationToken cancellationToken) =>
        RunAsync("submit", store => store.SubmitSignedAsync(nickname, score, platform, signedName, signature, cancellationToken));

    public Task<List<HighscoreEntry>> TopAsync(int count, CancellationToken cancellationToken) =>
        RunAsync("top", store => store.TopAsync(count, cancellationToken));

    public Task<bool> RemoveAsync(string nickname, CancellationToken cancellationToken) =>
        RunAsync("remove", store => store.RemoveAsync(nickname, cancellationToken));

    public Task<RenameOutcome> RenameAsync(string nickname, string newNickname, CancellationToken cancellationToken) =>
        RunAsync("rename", store => store.RenameAsync(nickname, newNickname, cancellationToken));

    public Task PingAsync(CancellationToken cancellationToken) =>
        RunAsync("ping", async store =>
        {
            await store.PingAsync(cancellationToken);
            return true;
        });

    public ValueTask DisposeAsync() => _store?.DisposeAsync() ?? ValueTask.CompletedTask;

    /// <summary>Runs one operation on the open store, timed; throws <see cref="DatabaseNotReadyException"/> before.</summary>
    public async Task<T> RunAsync<T>(string operation, Func<IHighscoreStore, Task<T>> run)
    {
        var store = _store ?? throw new DatabaseNotReadyException(_notReady);
        var started = Stopwatch.GetTimestamp();
        try
        {
            var result = await run(store);
            metrics.DatabaseDone(operation, started, null);
            return result;
        }
        catch (Exception ex)
        {
            metrics.DatabaseDone(operation, started, ex);
            throw;
        }
    }
}

/// <summary>The server listens but its database has not answered yet.</summary>
internal sealed class DatabaseNotReadyException(string reason) : Exception(reason);
