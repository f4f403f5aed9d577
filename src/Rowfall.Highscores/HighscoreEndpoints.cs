using System.Text;

namespace Rowfall.Highscores;

/// <summary>
/// The three requests the game client makes under "/TessaroqDatabase/". Bad input answers
/// a status with a one-line reason; nothing in a refused request touches the table.
/// </summary>
internal static class HighscoreEndpoints
{
    public const string RegisterPath = "/TessaroqDatabase/register.php";
    public const string AddScorePath = "/TessaroqDatabase/addscore.php";
    public const string DisplayPath = "/TessaroqDatabase/display.php";
    public const int TableSize = 100;

    private const string NicknameFree = "0";
    private const string NicknameTaken = "1";

    public static void Map(IEndpointRouteBuilder routes, HighscoreStore store, string key)
    {
        routes.MapPost(RegisterPath, context => RegisterAsync(context, store));
        routes.MapPost(AddScorePath, context => AddScoreAsync(context, store, key));
        routes.MapGet(DisplayPath, context => DisplayAsync(context, store));
    }

    // Nickname rule: a nickname is reserved by its first accepted score post. Until then this
    // answers "0" (free); the client treats any other body as taken.
    private static async Task RegisterAsync(HttpContext context, HighscoreStore store)
    {
        var form = await ReadFormAsync(context);
        if (form is null)
        {
            return;
        }
        var nickname = Single(form, "nickname");
        if (!HighscoreInput.IsValidNickname(nickname))
        {
            await WriteTextAsync(context, StatusCodes.Status400BadRequest, "invalid nickname");
            return;
        }
        var reserved = await store.IsReservedAsync(nickname!, context.RequestAborted);
        await WriteTextAsync(context, StatusCodes.Status200OK, reserved ? NicknameTaken : NicknameFree);
    }

    private static async Task AddScoreAsync(HttpContext context, HighscoreStore store, string key)
    {
        var form = await ReadFormAsync(context);
        if (form is null)
        {
            return;
        }
        var name = Single(form, "namePost");
        var platform = form.ContainsKey("platformPost") ? Single(form, "platformPost") : "";
        if (!HighscoreInput.IsValidNickname(name))
        {
            await WriteTextAsync(context, StatusCodes.Status400BadRequest, "invalid nickname");
            return;
        }
        if (!HighscoreInput.TryParseScore(Single(form, "scorePost"), out var score))
        {
            await WriteTextAsync(context, StatusCodes.Status400BadRequest, "invalid score");
            return;
        }
        if (platform is null || !HighscoreInput.IsValidPlatform(platform))
        {
            await WriteTextAsync(context, StatusCodes.Status400BadRequest, "invalid platform");
            return;
        }
        if (!ScoreSignature.Verify(name!, score, key, Single(form, "hashPost")))
        {
            await WriteTextAsync(context, StatusCodes.Status403Forbidden, "invalid signature");
            return;
        }
        await store.SubmitAsync(name!, score, platform, context.RequestAborted);
        await WriteTextAsync(context, StatusCodes.Status200OK, "OK");
    }

    // One line per entry, best first: rank;nickname;platform;score and a line feed.
    private static async Task DisplayAsync(HttpContext context, HighscoreStore store)
    {
        var entries = await store.TopAsync(TableSize, context.RequestAborted);
        var table = new StringBuilder();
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

    // The form, or null once an error status has been written.
    private static async Task<IFormCollection?> ReadFormAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
        {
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
            await WriteTextAsync(context, ex.StatusCode, "bad request");
        }
        catch (InvalidDataException)
        {
            await WriteTextAsync(context, StatusCodes.Status400BadRequest, "malformed form");
        }
        return null;
    }

    // A field's value when it was sent exactly once.
    private static string? Single(IFormCollection form, string field) =>
        form.TryGetValue(field, out var values) && values.Count == 1 ? values[0] : null;

    private static Task WriteTextAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text, Encoding.UTF8, context.RequestAborted);
    }
}
