/*
 * Runs the server for the life of the process and turns the outcome into an exit code: 0 after a
 * requested stop, 3 for a database with a newer layout, 2 for other expected start failures.
 * Ctrl+C, SIGTERM and the caller's token all end in one token source, stop, which both the start
 * and the endless wait observe. Other exceptions pass to the caller.
 */
using System.Runtime.InteropServices;

namespace Rowfall.Highscores;

/// <summary>
/// The server as the standalone program runs it: one log for the server and the program's own lines (so a
/// JSON log holds nothing but JSON lines), until SIGTERM or Ctrl+C, then a stop that lets requests finish.
/// </summary>
internal static partial class StandaloneRun
{
    public static async Task<int> RunAsync(HighscoreServerOptions options, TextWriter error, CancellationToken cancel)
    {
        using var loggerFactory = LoggerFactory.Create(logging => ServerLogging.Configure(logging, options));
        var log = loggerFactory.CreateLogger(ServerLogging.LifetimeCategory);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // Cancelling the event keeps the runtime from ending the process at once, which would cut
        // off the orderly stop below. The SIGTERM handler does the same.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });

        // Also on standard error, unless the log is JSON: then every line the program writes is a JSON object.
        async Task TellAsync(string message)
        {
            if (!options.JsonLog)
            {
                await error.WriteLineAsync(message);
            }
        }

        HighscoreServer server;
        try
        {
            // Receives the stop token, so a signal during a long start ends it early; that counts
            // as a normal stop with code 0.
            server = await HighscoreServer.StartAsync(options with { LoggerFactory = loggerFactory }, stop.Token);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Stopped(log);
            return 0;
        }
        catch (HighscoreSchemaException ex)
        {
            // Written to the log in either format, while TellAsync repeats it on standard error
            // only for a plain log.
            NotStarted(log, ex.Message);
            await TellAsync(ex.Message);
            return 3;
        }
        catch (Exception ex) when (ex is HighscoreStartException or IOException or UnauthorizedAccessException
                                       or InvalidOperationException or System.Data.Common.DbException)
        {
            NotStarted(log, ex.Message);
            await TellAsync($"Cannot start the highscore server: {ex.Message}");
            return 2;
        }

        // The server is disposed at the end of this block, before the logger factory declared
        // above, so it can still log while it closes.
        await using (server)
        {
            Listening(log, server.BaseAddress, server.Database);
            if (server.MetricsAddress is { } metrics)
            {
                MetricsListening(log, metrics + "/metrics");
            }
            try
            {
                // Ends only by cancellation, so the exception caught here is the normal way on.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            Stopping(log);
            // The stop token is already cancelled by now; passing it would leave requests in
            // flight no time to finish.
            await server.StopAsync(CancellationToken.None);
            Stopped(log);
        }
        return 0;
    }

    [LoggerMessage(EventId = 2, Level = LogLevel.Information,
        Message = "Highscore server listening on {Address} (database {Database})")]
    private static partial void Listening(ILogger log, string address, string database);

    [LoggerMessage(EventId = 3, Level = LogLevel.Information, Message = "Metrics on {Address}")]
    private static partial void MetricsListening(ILogger log, string address);

    [LoggerMessage(EventId = 4, Level = LogLevel.Information,
        Message = "Highscore server stopping: finishing requests in flight")]
    private static partial void Stopping(ILogger log);

    [LoggerMessage(EventId = 5, Level = LogLevel.Information, Message = "Highscore server stopped")]
    private static partial void Stopped(ILogger log);

    [LoggerMessage(EventId = 6, Level = LogLevel.Critical, Message = "Cannot start the highscore server: {Reason}")]
    private static partial void NotStarted(ILogger log, string reason);
}
