/*
 * Builds the "names" command tree, whose actions all run through WithStoreAsync. That helper
 * resolves the settings, makes a logger, opens the highscore store, hands both to the action's
 * body and disposes them afterwards. A body's int becomes the exit code: 0 when the work was done,
 * 1 when it was refused or not confirmed. WithStoreAsync itself returns 2 or 3 when no store could
 * be opened. Both changes ask first, then alter the store, and log last.
 */
using System.CommandLine;
using System.Globalization;

namespace Rowfall.Highscores;

/// <summary>
/// "names list", "names remove NAME" and "names rename OLD NEW": the operator's tools for an abusive name, on
/// the database the server settings name. A change asks for confirmation (or takes --yes) and is logged.
/// </summary>
internal static partial class AdminCommands
{
    /// <summary>
    /// The settings function is called inside each action with that action's parse result, so
    /// building the tree reads no settings and opens no database. Prompts and results go to output,
    /// refusals to error.
    /// </summary>
    public static Command Build(Func<ParseResult, (HighscoreServerOptions? Options, string Error)> settings,
        TextReader input, TextWriter output, TextWriter error)
    {
        var limit = new Option<int>("--limit") { Description = "Most names listed, best first", DefaultValueFactory = _ => 1000 };
        var yes = new Option<bool>("--yes", "-y") { Description = "Change without asking" };
        var name = new Argument<string>("NAME") { Description = "The nickname, exactly as the table shows it" };
        var oldName = new Argument<string>("OLD") { Description = "The nickname now" };
        var newName = new Argument<string>("NEW") { Description = "The nickname it gets" };

        var list = new Command("list", "List the names with their scores, best first") { limit };
        list.SetAction((result, cancel) => WithStoreAsync(settings(result), error, async (store, _) =>
        {
            var rank = 0;
            // A negative limit counts as 0, so the store is not asked for a negative number of
            // rows.
            foreach (var entry in await store.TopAsync(Math.Max(0, result.GetValue(limit)), cancel))
            {
                // The rank is raised before it is printed, so the first line starts with 1.
                // Invariant formatting keeps the fields the same under every system language.
                await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                    $"{++rank};{entry.Nickname};{entry.Platform};{entry.Score}"));
            }
            return 0;
        }));

        var remove = new Command("remove", "Remove a name and its score; the name becomes free") { name, yes };
        remove.SetAction((result, cancel) => WithStoreAsync(settings(result), error, async (store, log) =>
        {
            var nickname = result.GetValue(name)!;
            // Looked up before asking, so that a mistyped name ends here and the question can show
            // the score about to be lost.
            if (await FindAsync(store, nickname, cancel) is not { } entry)
            {
                await error.WriteLineAsync($"There is no name \"{nickname}\" in the table.");
                return 1;
            }
            if (!await ConfirmAsync(result.GetValue(yes), input, output,
                    $"Remove \"{nickname}\" (score {entry.Score.ToString(CultureInfo.InvariantCulture)})?"))
            {
                await output.WriteLineAsync("Nothing changed.");
                return 1;
            }
            await store.RemoveAsync(nickname, cancel);
            // Logged only after the store call returns: a removal that throws leaves no entry
            // claiming it happened.
            Removed(log, nickname, entry.Score);
            await output.WriteLineAsync($"Removed \"{nickname}\".");
            return 0;
        }));

        var rename = new Command("rename", "Give a name's score another name") { oldName, newName, yes };
        rename.SetAction((result, cancel) => WithStoreAsync(settings(result), error, async (store, log) =>
        {
            var from = result.GetValue(oldName)!;
            // Only the new name goes through the nickname rules. The old one is passed on as
            // typed, so a name those rules would refuse can still be renamed away.
            var to = HighscoreInput.NormalizeNickname(result.GetValue(newName), out var reason);
            if (to is null)
            {
                await error.WriteLineAsync($"The new name cannot be used: {reason}.");
                return 1;
            }
            if (!await ConfirmAsync(result.GetValue(yes), input, output, $"Rename \"{from}\" to \"{to}\"?"))
            {
                await output.WriteLineAsync("Nothing changed.");
                return 1;
            }
            // The store decides whether the old name exists and the new one is free, so both
            // answers come after the confirmation. Any outcome without a case of its own is
            // reported and logged as a successful rename, so a new refusal needs its own case.
            switch (await store.RenameAsync(from, to, cancel))
            {
                case RenameOutcome.NotFound:
                    await error.WriteLineAsync($"There is no name \"{from}\" in the table.");
                    return 1;
                case RenameOutcome.Taken:
                    await error.WriteLineAsync($"The name \"{to}\" is taken already; nothing changed.");
                    return 1;
                default:
                    Renamed(log, from, to);
                    await output.WriteLineAsync($"Renamed \"{from}\" to \"{to}\".");
                    return 0;
            }
        }));

        return new Command("names", "Admin commands on the table's names") { list, remove, rename };
    }

    /// <summary>
    /// Reads the whole table and compares names exactly, case included. The cast to a nullable
    /// entry makes FirstOrDefault give null when nothing matches, instead of a default entry that
    /// would look like a find.
    /// </summary>
    private static async Task<HighscoreEntry?> FindAsync(IHighscoreStore store, string nickname, CancellationToken cancel) =>
        (await store.TopAsync(int.MaxValue, cancel)).Select(entry => (HighscoreEntry?)entry)
        .FirstOrDefault(entry => entry!.Value.Nickname == nickname);

    /// <summary>
    /// Only the whole word yes counts, in any case and with spaces around it: " YES " passes, "y"
    /// does not. At the end of the input ReadLineAsync gives null, which counts as a no.
    /// </summary>
    private static async Task<bool> ConfirmAsync(bool yes, TextReader input, TextWriter output, string question)
    {
        if (yes)
        {
            return true;
        }
        await output.WriteAsync(question + " Type yes to go on: ");
        // The question ends without a line break, so it is flushed to be visible before the read
        // waits.
        await output.FlushAsync();
        var answer = await input.ReadLineAsync();
        return string.Equals(answer?.Trim(), "yes", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Returns 2 for unusable settings or a database that cannot be opened, 3 for a schema problem,
    /// and otherwise whatever run returns.
    /// </summary>
    private static async Task<int> WithStoreAsync((HighscoreServerOptions? Options, string Error) settings, TextWriter error,
        Func<IHighscoreStore, ILogger, Task<int>> run)
    {
        if (settings.Options is not { } options)
        {
            await error.WriteLineAsync(settings.Error);
            return 2;
        }
        using var loggerFactory = LoggerFactory.Create(logging => ServerLogging.Configure(logging, options));
        var log = loggerFactory.CreateLogger(ServerLogging.LifetimeCategory);
        IHighscoreStore store;
        // Only the expected opening failures become a message and an exit code; other exceptions
        // pass through. The run call below is outside this try, so its exceptions are not reported
        // as a failure to open.
        try
        {
            (store, _) = await DatabaseStartup.OpenOnceAsync(options, CancellationToken.None);
        }
        catch (Exception ex) when (ex is HighscoreSchemaException or System.Data.Common.DbException or IOException
                                       or System.Net.Sockets.SocketException or TimeoutException)
        {
            await error.WriteLineAsync($"Cannot open the database: {ex.Message}");
            return ex is HighscoreSchemaException ? 3 : 2;
        }
        // The store is disposed when this block ends, before the logger factory declared above it,
        // so logging still works while the store closes.
        await using (store)
        {
            return await run(store, log);
        }
    }

    [LoggerMessage(EventId = 40, Level = LogLevel.Warning, Message = "Admin: removed the name \"{Nickname}\" (score {Score})")]
    private static partial void Removed(ILogger log, string nickname, int score);

    [LoggerMessage(EventId = 41, Level = LogLevel.Warning, Message = "Admin: renamed \"{Nickname}\" to \"{NewNickname}\"")]
    private static partial void Renamed(ILogger log, string nickname, string newNickname);
}
