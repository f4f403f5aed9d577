using System.Diagnostics;

namespace Rowfall.Highscores;

/// <summary>One structured log line per request: method, path, status, time taken and client address.</summary>
internal sealed partial class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            if (log.IsEnabled(LogLevel.Information))
            {
                // The path only: a query string is the client's and may carry anything.
                var path = HighscoreInput.ForLog(context.Request.Path.Value ?? "", 200);
                var elapsedMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
                Answered(log, context.Request.Method, path, context.Response.StatusCode, elapsedMs, address);
            }
        }
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information,
        Message = "{Method} {Path} answered {Status} in {ElapsedMs:0.0} ms to {Address}")]
    private static partial void Answered(ILogger log, string method, string path, int status, double elapsedMs, string address);
}
