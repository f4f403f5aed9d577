/*
 * Serves the daily table over HTTP, with one verifier and one lazily opened store that Map creates
 * and all handlers share. A posted run passes its checks in a fixed order: nickname, body size, a
 * place in the verifier's queue, the verdict, and last the store's own check for an earlier run.
 * Each refusal is logged and answered at once, so nothing reaches the store unverified. The read
 * handlers go straight to the store. When the application has stopped, the verifier is disposed
 * before the store.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Rowfall.State;

namespace Rowfall.Highscores;

/// <summary>
/// The verified daily table, beside the signed highscore requests (which stay as they are):
/// POST /daily/post?nickname=N with a replay file as the body: the server plays the replay and stores the run only
/// when it reaches the score it claims (200 "verified SCORE"; 422 with the reason; 409 when the nickname already has
/// a run that day; 413 too large; 503 while the verifiers' queue is full);
/// GET /daily/table[?day=D]: "nickname;score;seconds" lines, best first; GET /daily/replay?day=D&amp;nickname=N: the
/// run's replay file; GET /daily: the table as a page, each run with a Watch link that downloads its replay.
/// </summary>
internal static class DailyEndpoints
{
    public const string PostPath = "/daily/post";
    public const string TablePath = "/daily/table";
    public const string ReplayPath = "/daily/replay";
    public const string PagePath = "/daily";
    /// <summary>
    /// Most rows shown, by the text table and the page alike.
    /// </summary>
    public const int TableSize = 100;

    public static void Map(WebApplication app, HighscoreServerOptions options)
    {
        var daily = options.Daily;
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(HighscoreEndpoints.LogCategory);
        var verifier = new DailyVerifier(daily);
        // The first request that needs the store opens it. Requests arriving meanwhile await the
        // same task, so the database is opened once.
        var store = new Lazy<Task<IDailyStore>>(() => OpenStoreAsync(options));
        // The callback is synchronous, so it blocks until each disposal is done; otherwise the
        // process could end in the middle of one.
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            verifier.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // Asking for Value on an untouched Lazy would open a database just to close it, so
            // IsValueCreated is tested first.
            if (store.IsValueCreated && store.Value.IsCompletedSuccessfully)
                store.Value.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
        });
        app.MapPost(PostPath, context => PostAsync(context, daily, verifier, store, log))
            .RequireRateLimiting(HighscoreServer.PostsRatePolicy);
        app.MapGet(TablePath, context => TableAsync(context, daily, store));
        app.MapGet(ReplayPath, context => ReplayAsync(context, store));
        app.MapGet(PagePath, context => PageAsync(context, daily, store));
    }

    /// <summary>
    /// A null or empty connection string selects the SQLite file. That opening is synchronous and
    /// is only wrapped in a finished task to fit the shared return type.
    /// </summary>
    private static Task<IDailyStore> OpenStoreAsync(HighscoreServerOptions options) =>
        string.IsNullOrEmpty(options.PostgresConnectionString)
            ? Task.FromResult<IDailyStore>(SqliteDailyStore.Open(options.SqlitePath, options.DatabaseBusyTimeout))
            : HighscoreServer.OpenDailyPostgresAsync(options.PostgresConnectionString, CancellationToken.None);

    private static async Task PostAsync(HttpContext context, DailyOptions daily, DailyVerifier verifier,
        Lazy<Task<IDailyStore>> store, ILogger log)
    {
        // Must be set before the body is read, as the limit turns read-only then. The one byte
        // extra lets a body just over the maximum arrive, so ReadBodyAsync can measure it: with a
        // maximum of 1000, byte 1001 is still read and then refused. The long literal keeps the
        // sum from overflowing an int.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = daily.MaxReplayBytes + 1L;
        string? given = context.Request.Query["nickname"];
        var nickname = HighscoreInput.NormalizeNickname(given, out var reason);
        if (nickname is null)
        {
            // The exact reason goes to the log only; the client gets a general text.
            HighscoreEndpoints.LogRefused(log, context, reason, given);
            await TextAsync(context, StatusCodes.Status400BadRequest, "invalid nickname");
            return;
        }
        byte[]? body = await ReadBodyAsync(context, daily.MaxReplayBytes);
        if (body is null)
        {
            HighscoreEndpoints.LogRefused(log, context, "replay too large", nickname);
            await TextAsync(context, StatusCodes.Status413PayloadTooLarge, "replay too large");
            return;
        }
        // Null means the queue has no room, and the request is turned away instead of waiting. The
        // same array is stored later, so it must not be changed after this call.
        var pending = verifier.TryVerify(body);
        if (pending is null)
        {
            HighscoreEndpoints.LogRefused(log, context, "verifiers busy", nickname);
            context.Response.Headers.RetryAfter = "5";
            await TextAsync(context, StatusCodes.Status503ServiceUnavailable, "busy, try again shortly");
            return;
        }
        var verdict = await pending;
        if (!verdict.Accepted)
        {
            HighscoreEndpoints.LogRefused(log, context, verdict.Reason, nickname);
            await TextAsync(context, StatusCodes.Status422UnprocessableEntity, verdict.Reason);
            return;
        }
        // The day and the time come from the replayed run and the score from the verdict, so the
        // client chooses none of them through the query.
        var run = verdict.Run!;
        // The last number passed is the first day of a window of KeepDays days ending today: with
        // today 20000 and KeepDays 30 it is 19971, and 19971 to 20000 are 30 days.
        int today = DataManager.DayOf(daily.Clock().UtcDateTime);
        bool added = await (await store.Value).TryAddAsync(run.Start.DailyDay, nickname, verdict.Score, run.Seconds, run.GameVersion,
            body, today - daily.KeepDays + 1, context.RequestAborted);
        if (!added)
        {
            HighscoreEndpoints.LogRefused(log, context, "already posted that day", nickname);
            await TextAsync(context, StatusCodes.Status409Conflict, "this nickname already has a run that day");
            return;
        }
        // The metrics service is optional: where none is registered, GetService gives null and the
        // count is skipped.
        context.RequestServices.GetService<ServerMetrics>()?.PostAccepted(PostPath);
        await TextAsync(context, StatusCodes.Status200OK, "verified " + verdict.Score.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Gives the whole body, or null when it is over max or the server rejects the request while
    /// reading; the caller answers 413 for both. An empty body gives an empty array, which goes on
    /// to the verifier.
    /// </summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContext context, int max)
    {
        // A declared length over max is refused without reading. When no length is sent the
        // comparison with null is false, and the loop below does the counting.
        if (context.Request.ContentLength > max)
            return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                buffer.Write(chunk, 0, n);
                // Checked after every chunk, so the buffer never holds more than max plus one
                // chunk of 16 KiB.
                if (buffer.Length > max)
                    return null;
            }
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Falls back to today in UTC when the day is missing or not a whole number, so a bad value
    /// shows today's table and not an error.
    /// </summary>
    private static int DayOf(HttpContext context, DailyOptions daily) =>
        int.TryParse(context.Request.Query["day"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int day)
            ? day : DataManager.DayOf(daily.Clock().UtcDateTime);

    private static async Task TableAsync(HttpContext context, DailyOptions daily, Lazy<Task<IDailyStore>> store)
    {
        var rows = await (await store.Value).TopAsync(DayOf(context, daily), TableSize, context.RequestAborted);
        var text = new StringBuilder();
        // Invariant culture keeps a point as the decimal mark: 12.5 seconds is written "12.5" and
        // 12 seconds "12". A day without runs gives an empty text with status 200.
        foreach (var row in rows)
            text.Append(CultureInfo.InvariantCulture, $"{row.Nickname};{row.Score};{row.Seconds:0.###}\n");
        await TextAsync(context, StatusCodes.Status200OK, text.ToString());
    }

    private static async Task ReplayAsync(HttpContext context, Lazy<Task<IDailyStore>> store)
    {
        // Both values are required here: unlike DayOf, a missing day does not mean today, since a
        // replay belongs to one exact run.
        if (!int.TryParse(context.Request.Query["day"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int day) ||
            context.Request.Query["nickname"].ToString() is not { Length: > 0 } nickname)
        {
            await TextAsync(context, StatusCodes.Status400BadRequest, "day and nickname needed");
            return;
        }
        var replay = await (await store.Value).ReplayAsync(day, nickname, context.RequestAborted);
        if (replay is null)
        {
            await TextAsync(context, StatusCodes.Status404NotFound, "no such run");
            return;
        }
        context.Response.ContentType = "application/octet-stream";
        context.Response.Headers.ContentDisposition =
            $"attachment; filename=\"rowfall-daily-{day.ToString(CultureInfo.InvariantCulture)}.rfreplay\"";
        await context.Response.Body.WriteAsync(replay, context.RequestAborted);
    }

    private static async Task PageAsync(HttpContext context, DailyOptions daily, Lazy<Task<IDailyStore>> store)
    {
        int day = DayOf(context, daily);
        var rows = await (await store.Value).TopAsync(day, TableSize, context.RequestAborted);
        // Day numbers count from the Unix epoch, so day 0 is 1970-01-01 and day 1 the day after.
        var date = DateTime.UnixEpoch.AddDays(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $"<!doctype html><meta charset=utf-8><title>Rowfall daily {date}</title>");
        html.Append(CultureInfo.InvariantCulture, $"<h1>Rowfall daily challenge, {date} (UTC)</h1><p>Every run here was replayed by the server and reached its score.</p>");
        html.Append("<table><tr><th>#</th><th>Nickname</th><th>Score</th><th>Time</th><th></th></tr>");
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            // The nickname is escaped for the query here, and the whole link is HTML-encoded below
            // for the attribute. A nickname "a&b" becomes "a%26b", while the link's own "&"
            // becomes "&amp;". Leaving out either step would break the link or the markup for such
            // names.
            string link = $"{ReplayPath}?day={day.ToString(CultureInfo.InvariantCulture)}&nickname={Uri.EscapeDataString(row.Nickname)}";
            html.Append(CultureInfo.InvariantCulture,
                $"<tr><td>{i + 1}</td><td>{WebUtility.HtmlEncode(row.Nickname)}</td><td>{row.Score}</td><td>{row.Seconds:0}s</td><td><a href=\"{WebUtility.HtmlEncode(link)}\">Watch</a></td></tr>");
        }
        html.Append("</table>");
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "text/html; charset=utf-8";
        await context.Response.WriteAsync(html.ToString(), context.RequestAborted);
    }

    private static Task TextAsync(HttpContext context, int status, string text)
    {
        // Status and content type must be set before the write, because the headers go out with
        // the first bytes of the body.
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text, context.RequestAborted);
    }
}
