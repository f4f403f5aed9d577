using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging.Console;

namespace Rowfall.Highscores;

/// <summary>
/// The server's console log: UTC time stamps, plain or one JSON object per line, and a cap on lines per second
/// and category so a flood of requests or connections cannot fill the disk.
/// </summary>
internal static class ServerLogging
{
    /// <summary>Category of the program's own lines (listening, stopping); written at every log level.</summary>
    public const string LifetimeCategory = "Rowfall.Highscores.Lifetime";

    private const string TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";

    public static void Configure(ILoggingBuilder logging, HighscoreServerOptions options)
    {
        logging.ClearProviders();
        if (options.JsonLog)
        {
            logging.AddJsonConsole(console =>
            {
                console.UseUtcTimestamp = true;
                console.TimestampFormat = TimestampFormat.TrimEnd();
            });
        }
        else
        {
            logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.UseUtcTimestamp = true;
                console.TimestampFormat = TimestampFormat;
            });
        }
        if (options.LogLinesPerSecond > 0)
        {
            // The console provider, wrapped: every line passes the cap first.
            logging.Services.RemoveAll<ILoggerProvider>();
            logging.Services.AddSingleton<ILoggerProvider>(services => new RateLimitedLoggerProvider(
                ActivatorUtilities.CreateInstance<ConsoleLoggerProvider>(services), options.LogLinesPerSecond));
        }
        logging.SetMinimumLevel(options.LogLevel);
        // The framework's own per-request lines would double ours.
        logging.AddFilter("Microsoft", level => level >= LogLevel.Warning && level >= options.LogLevel);
        logging.AddFilter(LifetimeCategory, LogLevel.Information);
        options.ConfigureLogging?.Invoke(logging);
    }
}

/// <summary>
/// Passes at most <c>linesPerSecond</c> lines per category and second to the inner provider; the lines over
/// the cap are counted and told in one warning when the second is over. Critical lines always pass.
/// </summary>
internal sealed partial class RateLimitedLoggerProvider : ILoggerProvider
{
    private readonly ILoggerProvider _inner;
    private readonly int _linesPerSecond;
    private readonly ConcurrentDictionary<string, Budget> _budgets = new();
    private readonly ILogger _self;
    private readonly Timer _report;

    public RateLimitedLoggerProvider(ILoggerProvider inner, int linesPerSecond)
    {
        _inner = inner;
        _linesPerSecond = linesPerSecond;
        _self = inner.CreateLogger(typeof(RateLimitedLoggerProvider).FullName!);
        _report = new Timer(_ => ReportSuppressed(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public ILogger CreateLogger(string categoryName) =>
        new Limited(_inner.CreateLogger(categoryName), _budgets.GetOrAdd(categoryName, _ => new Budget()), _linesPerSecond);

    public void Dispose()
    {
        _report.Dispose();
        ReportSuppressed();
        _inner.Dispose();
    }

    private void ReportSuppressed()
    {
        foreach (var (category, budget) in _budgets)
        {
            var suppressed = budget.TakeSuppressed();
            if (suppressed > 0)
            {
                Suppressed(_self, suppressed, category, _linesPerSecond);
            }
        }
    }

    [LoggerMessage(EventId = 90, Level = LogLevel.Warning,
        Message = "{Count} log lines of {Category} left out (more than {Limit} per second)")]
    private static partial void Suppressed(ILogger log, long count, string category, int limit);

    private sealed class Budget
    {
        private readonly Lock _lock = new();
        private long _windowStart = Stopwatch.GetTimestamp();
        private int _used;
        private long _suppressed;

        public bool TryTake(int limit)
        {
            lock (_lock)
            {
                var now = Stopwatch.GetTimestamp();
                if (Stopwatch.GetElapsedTime(_windowStart, now) >= TimeSpan.FromSeconds(1))
                {
                    _windowStart = now;
                    _used = 0;
                }
                if (_used < limit)
                {
                    _used++;
                    return true;
                }
                _suppressed++;
                return false;
            }
        }

        public long TakeSuppressed()
        {
            lock (_lock)
            {
                var count = _suppressed;
                _suppressed = 0;
                return count;
            }
        }
    }

    private sealed class Limited(ILogger inner, Budget budget, int limit) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (logLevel == LogLevel.Critical || budget.TryTake(limit))
            {
                inner.Log(logLevel, eventId, state, exception, formatter);
            }
        }
    }
}
