/*
 * Maps the score routes and the health route onto minimal API handlers that share one store, one
 * log and one busy timeout. A post passes the rate limiter, then ReadFormAsync, then field checks
 * that end at the first failure, and only then reaches the store through TryStoreAsync. Helpers
 * that return null or false have already written the error response, so their callers must return
 * without writing again. Refusals go through LogRefused, which feeds both metrics and log. The
 * store handed in may be a gate whose database is still opening, so handlers must cope with it not
 * being ready.
 */
using System.Data.Common;
using System.Text;

namespace Rowfall.Highscores;

/// <summary>
/// The three requests the game client makes under "/TessaroqDatabase/", and "/healthz" for operators.
/// Bad input answers a status with a one-line reason; nothing in a refused request touches the table.
/// </summary>
internal static partial class HighscoreEndpoints
{
    public const string RegisterPath = "/TessaroqDatabase/register.php";
    public const string AddScorePath = "/TessaroqDatabase/addscore.php";
    public const string DisplayPath = "/TessaroqDatabase/display.php";
    public const string HealthPath = "/healthz";
    public const string LogCategory = "Rowfall.Highscores";
    /// <summary>
    /// The number of entries DisplayAsync asks the store for, and so the longest table it sends.
    /// </summary>
    public const int TableSize = 100;

    /// <summary>
    /// These bodies are a contract with the game client, which reads the digit and not the status
    /// text.
    /// </summary>
    private const string NicknameFree = "0";
    private const string NicknameTaken = "1";

    /// <summary>
    /// Called while the app is being built, before it listens and before the database is opened.
    /// The key and timeout are read once here and captured by the handlers.
    /// </summary>
    public static void Map(WebApplication app, IHighscoreStore store, HighscoreServerOptions options)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
        var key = options.Key;
        var busy = options.DatabaseBusyTimeout;
        // The posts policy runs before the handler: a caller over its limit gets 429 without its
        // form being read. The two GET routes below carry no such policy.
        app.MapPost(RegisterPath, context => RegisterAsync(context, store, log, busy))
            .RequireRateLimiting(HighscoreServer.PostsRatePolicy);
        app.MapPost(AddScorePath, context => AddScoreAsync(context, store, key, log, busy))
            .RequireRateLimiting(HighscoreServer.PostsRatePolicy);
        app.MapGet(DisplayPath, context => DisplayAsync(context, store, log, busy));
        app.MapGet(HealthPath, context => HealthAsync(context, store, log, busy));
    }

    // Nickname rule: a nickname is reserved by its first accepted score post. Until then this
    // answers "0" (free); the client treats any other body as taken.
    private static async Task RegisterAsync(HttpContext context, IHighscoreStore store, ILogger log, TimeSpan busy)
    {
        var form = await ReadFormAsync(context, log);
        if (form is null)
        {
            return;
        }
        var given = Single(form, "nickname");
        var nickname = HighscoreInput.NormalizeNickname(given, out var reason);
        if (nickname is null)
        {
            LogRefused(log, context, reason, given);
            await WriteTextAsync(context, StatusCodes.Status400BadRequest, "invalid nickname");
            return;
        }
        // The lambda hands its result back through this local, because TryStoreAsync itself
        // reports just success or failure. It is read only after a true return, when the store's
        // answer has been assigned.
        var reserved = false;
        if (await TryStoreAsync(context, log, busy, async token => reserved = await store.IsReservedAsync(nickname, token)))
        {
            // Counts a well-formed question that was answered, whether the name turned out free or
            // taken. GetService allows for metrics not being registered.
            context.RequestServices.GetService<ServerMetrics>()?.PostAccepted(RegisterPath);
            await WriteTextAsync(context, StatusCodes.Status200OK, reserved ? NicknameTaken : NicknameFree);
        }
    }

    private static async Task AddScoreAsync(HttpContext context, IHighscoreStore store, string key, ILogger log, TimeSpan busy)
    {
        var form = await ReadFormAsync(context, log);
        if (form is null)
        {
            return;
        }
        var given = Single(form, "namePost");
        // An absent platform becomes "", which passes the length check as 0 characters. A platform
        // sent twice makes Single return null and is refused below, so the two cases must stay
        // distinct.
        var platform = form.ContainsKey("platformPost") ? Single(form, "platformPost") : "";
        var nickname = HighscoreInput.NormalizeNickname(given, out var reason);
        if (nickname is null)
        {
            // The log gets the precise reason and the name as sent, since the normalized one is
            // null here; the client gets a fixed text.
            LogRefused(log, context, reason, given);
            await WriteTextAsync(context, StatusCodes.Status400BadRequest, "invalid nickname");
            return;
        }
        // Only canonical digits pass: "007" parses to 7 but prints as "7", so it is refused, and
        // "-0" fails the same way. A missing or repeated field arrives as null and fails too.
        if (!HighscoreInput.TryParseScore(Single(form, "scorePost"), out var score))
        {
            LogRefused(log, context, "invalid score", given);
            await WriteTextAsync(context, StatusCodes.Status400BadRequest, "invalid score");
            return;
        }
        if (platform is null || !HighscoreInput.IsValidPlatform(platform))
        {
            LogRefused(log, context, "invalid platform", given);
            await WriteTextAsync(context, StatusCodes.Status400BadRequest, "invalid platform");
            return;
        }
        // The client signs the name as it sent it; the table keeps its normal form.
        if (!ScoreSignature.Verify(given!, score, key, Single(form, "hashPost")))
        {
            LogRefused(log, context, "invalid signature", given);
            await WriteTextAsync(context, StatusCodes.Status403Forbidden, "invalid signature");
            return;
        }
        var signature = Single(form, "hashPost")!;
        // The store receives the normalized name for the table, plus the name as sent and its
        // signature, from which it tells whether the signature was used before. The starting value
        // is never acted on: a failed call returns before it is read.
        var fresh = true;
        if (!await TryStoreAsync(context, log, busy,
                async token => fresh = await store.SubmitSignedAsync(nickname, score, platform, given!, signature, token)))
        {
            return;
        }
        if (!fresh)
        {
            // The same signed text cut into another name and score: a captured post replayed with its digits moved.
            LogRefused(log, context, "signature already used", given);
            await WriteTextAsync(context, StatusCodes.Status403Forbidden, "signature already used");
            return;
        }
        context.RequestServices.GetService<ServerMetrics>()?.PostAccepted(AddScorePath);
        await WriteTextAsync(context, StatusCodes.Status200OK, "OK");
    }

    // One line per entry, best first: rank;nickname;platform;score and a line feed.
    private static async Task DisplayAsync(HttpContext context, IHighscoreStore store, ILogger log, TimeSpan busy)
    {
        List<HighscoreEntry> entries = [];
        if (!await TryStoreAsync(context, log, busy, async token => entries = await store.TopAsync(TableSize, token)))
        {
            return;
        }
        var table = new StringBuilder();
        // Rank is the position in the store's order, so equal scores still get different ranks:
        // two entries of 500 at the top become 1 and 2. An empty table gives an empty body with
        // status 200.
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            table.Append(i + 1).Append(';')
                .Append(entry.Nickname).Append(';')
                .Append(entry.Platform).Append(';')
                .Append(entry.Score).Append('\n');
        }
        await WriteTextAsync(context, StatusCodes.Status200OK, table.ToString());
    }

    // Answers when the database answers, so a proxy or an orchestrator can take a broken instance out;
    // otherwise says why.
    private static async Task HealthAsync(HttpContext context, IHighscoreStore store, ILogger log, TimeSpan busy)
    {
        // While the gate has a reason for not being ready, that reason is the answer and no ping
        // is tried. Once it is null, the check goes on to the database itself.
        if (store is StoreGate { NotReadyReason: { } reason })
        {
            await WriteTextAsync(context, StatusCodes.Status503ServiceUnavailable, "not ready: " + reason);
            return;
        }
        // The linked token fires on whichever comes first, the client hanging up or the busy
        // timeout. The catch filter tells them apart by looking at RequestAborted.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        timeout.CancelAfter(busy);
        try
        {
            await store.PingAsync(timeout.Token);
            await WriteTextAsync(context, StatusCodes.Status200OK, "ok");
        }
        catch (Exception ex) when (!context.RequestAborted.IsCancellationRequested
                                   && ex is DbException or TimeoutException or OperationCanceledException)
        {
            // A cancellation that gets here came from the timeout, as the filter has ruled out a
            // client that hung up. The exception's message goes to the log, while the response
            // carries just its type name.
            var why = ex is OperationCanceledException ? "no answer within the busy timeout" : ex.GetType().Name;
            DatabaseUnavailable(log, HealthPath, ex.GetType().Name, HighscoreInput.ForLog(ex.Message, 300));
            await WriteTextAsync(context, StatusCodes.Status503ServiceUnavailable, "not ready: the database does not answer (" + why + ")");
        }
    }

    /// <summary>
    /// Runs a database operation bounded by the busy timeout; on a database failure answers 503 and
    /// returns false. A client that hung up is not answered.
    /// </summary>
    private static async Task<bool> TryStoreAsync(HttpContext context, ILogger log, TimeSpan busy,
        Func<CancellationToken, Task> operation)
    {
        // The time limit works through this token, so an operation must pass it on to the store;
        // one that ignores it is not cut short.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        timeout.CancelAfter(busy);
        try
        {
            await operation(timeout.Token);
            return true;
        }
        catch (DatabaseNotReadyException)
        {
            // Kept apart from "database busy" and not logged here, since startup already logs a
            // warning for each attempt it will retry.
            await WriteTextAsync(context, StatusCodes.Status503ServiceUnavailable, "database not ready");
            return false;
        }
        catch (Exception ex) when (!context.RequestAborted.IsCancellationRequested
                                   && ex is DbException or TimeoutException or OperationCanceledException)
        {
            // The path is the caller's text, so it is escaped and cut to 200 characters before
            // logging. When the client has hung up, the filter does not match and the exception
            // passes on to the caller.
            DatabaseUnavailable(log, HighscoreInput.ForLog(context.Request.Path.Value, 200), ex.GetType().Name,
                HighscoreInput.ForLog(ex.Message, 300));
            await WriteTextAsync(context, StatusCodes.Status503ServiceUnavailable, "database busy");
            return false;
        }
    }

    /// <summary>A refused post: why, from which address, for which nickname. Never the key or the signature.</summary>
    public static void LogRefused(ILogger log, HttpContext context, string reason, string? nickname)
    {
        // Counted before the log level check, so the refusal metrics stay complete when
        // information logging is off. The rate limiter's rejection callback also comes through
        // here.
        context.RequestServices.GetService<ServerMetrics>()?.PostRefused(context.Request.Path.Value ?? "", reason);
        if (!log.IsEnabled(LogLevel.Information))
            return;
        // With known proxies configured, the forwarded headers middleware has run by now, so this
        // is the address it settled on.
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
        var name = HighscoreInput.ForLog(nickname);
        Refused(log, reason, address, name);
    }

    /// <summary>
    /// The logging source generator writes the method body and matches placeholders to parameters
    /// by name, so rename them together.
    /// </summary>
    [LoggerMessage(EventId = 10, Level = LogLevel.Information,
        Message = "Refused {Reason} from {Address}, nickname \"{Nickname}\"")]
    private static partial void Refused(ILogger log, string reason, string address, string nickname);

    [LoggerMessage(EventId = 11, Level = LogLevel.Warning,
        Message = "Database unavailable for {Path}: {Error}: {Detail}")]
    private static partial void DatabaseUnavailable(ILogger log, string path, string error, string detail);

    // The form, or null once an error status has been written.
    private static async Task<IFormCollection?> ReadFormAsync(HttpContext context, ILogger log)
    {
        // Checked first because ReadFormAsync throws InvalidOperationException for a body that is
        // not a form, which the catches below do not handle.
        if (!context.Request.HasFormContentType)
        {
            LogRefused(log, context, "not a form post", null);
            await WriteTextAsync(context, StatusCodes.Status415UnsupportedMediaType, "form post expected");
            return null;
        }
        try
        {
            return await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException ex)
        {
            // Kestrel's body size limit lands here as 413.
            LogRefused(log, context, ex.StatusCode == StatusCodes.Status413PayloadTooLarge ? "body too large" : "bad request", null);
            // Passing the exception's own status through lets an oversized body reach the client
            // as 413 rather than a plain 400.
            await WriteTextAsync(context, ex.StatusCode, "bad request");
        }
        catch (InvalidDataException)
        {
            LogRefused(log, context, "malformed form", null);
            await WriteTextAsync(context, StatusCodes.Status400BadRequest, "malformed form");
        }
        // Both catches end here with the response already written.
        return null;
    }

    // A field's value when it was sent exactly once.
    private static string? Single(IFormCollection form, string field) =>
        form.TryGetValue(field, out var values) && values.Count == 1 ? values[0] : null;

    private static Task WriteTextAsync(HttpContext context, int status, string text)
    {
        // Status and content type must be set before the write, because the first body bytes send
        // the headers and fix them.
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text, Encoding.UTF8, context.RequestAborted);
    }
}
