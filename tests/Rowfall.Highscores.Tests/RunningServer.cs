using System.Collections.Concurrent;

namespace Rowfall.Highscores.Tests;

/// <summary>A fresh database of one kind with one or more servers on it, each on its own loopback port.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    public const string Key = "abcdefghijklmnopqr";

    private readonly List<(HighscoreServer Server, WireClient Client)> _instances = [];
    private readonly Func<TestDatabase, HighscoreServerOptions> _options;

    private RunningServer(TestDatabase database, ConcurrentQueue<string> log, Func<TestDatabase, HighscoreServerOptions> options)
    {
        Database = database;
        Log = log;
        _options = options;
    }

    public TestDatabase Database { get; }

    public HighscoreServer Server => _instances[0].Server;

    public WireClient Client => _instances[0].Client;

    /// <summary>Every line the servers logged, as "Level Category: message".</summary>
    public ConcurrentQueue<string> Log { get; }

    /// <summary>
    /// Starts one server on a fresh database of <paramref name="kind"/>; <paramref name="options"/> may change
    /// its settings and is given the log capture to pass on.
    /// </summary>
    public static async Task<RunningServer> StartAsync(string kind,
        Func<TestDatabase, Action<ILoggingBuilder>, HighscoreServerOptions>? options = null)
    {
        var database = await TestDatabase.CreateAsync(kind);
        var log = new ConcurrentQueue<string>();
        Action<ILoggingBuilder> capture = logging => logging.AddProvider(new ListLoggerProvider(log));
        var running = new RunningServer(database, log,
            db => options?.Invoke(db, capture) ?? db.Options(Key, logging: capture));
        try
        {
            await running.StartAnotherAsync();
            return running;
        }
        catch
        {
            await running.DisposeAsync();
            throw;
        }
    }

    /// <summary>One more server on the same database.</summary>
    public async Task<WireClient> StartAnotherAsync()
    {
        var server = await HighscoreServer.StartAsync(_options(Database));
        var client = new WireClient(server.BaseAddress, Key);
        _instances.Add((server, client));
        return client;
    }

    /// <summary>Stops the first server and starts a new one on the same database in its place.</summary>
    public async Task RestartAsync()
    {
        var (server, client) = _instances[0];
        client.Dispose();
        await server.StopAsync();
        var restarted = await HighscoreServer.StartAsync(_options(Database));
        _instances[0] = (restarted, new WireClient(restarted.BaseAddress, Key));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var (server, client) in _instances)
        {
            client.Dispose();
            await server.DisposeAsync();
        }
        await Database.DisposeAsync();
    }
}

/// <summary>Keeps every log line in a list, so a test can read what an operator would see.</summary>
internal sealed class ListLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new ListLogger(categoryName, lines);

    public void Dispose()
    {
    }

    private sealed class ListLogger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}");
    }
}
