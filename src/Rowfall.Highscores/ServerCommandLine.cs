using System.CommandLine;
using static Rowfall.Highscores.StandaloneSettings;

namespace Rowfall.Highscores;

/// <summary>
/// The standalone server's command line: run the server (the default), or the "names" admin commands on the
/// same database. --help, -h and --version come from the parser; the version is the assembly's.
/// </summary>
internal static class ServerCommandLine
{
    private sealed class Symbols
    {
        public readonly Option<string> Urls = new("--urls") { Description = "Addresses to listen on, joined by \";\"", HelpName = "URLS" };

        public readonly Option<string> Db = new("--db")
        {
            Description = "The SQLite file (default highscores.db)",
            HelpName = "PATH",
            Recursive = true,
        };

        public readonly Option<string> Pg = new("--pg")
        {
            Description = "PostgreSQL connection string, without its password",
            HelpName = "CONNECTION",
            Recursive = true,
        };

        public readonly Option<string> Config = new("--config")
        {
            Description = $"Settings file (a flat JSON object; default {SettingsFile} in the working directory)",
            HelpName = "PATH",
            Recursive = true,
        };

        public RootCommand Root(string description) => new(description) { Urls, Db, Pg, Config };
    }

    /// <summary>Parses <paramref name="args"/> and runs what they ask; returns the exit code.</summary>
    public static Task<int> InvokeAsync(string[] args, Func<string, string?> environment, string workingDirectory,
        TextReader input, TextWriter output, TextWriter error)
    {
        var symbols = new Symbols();
        var root = symbols.Root(
            "Rowfall highscore server. Settings come from the options below, ROWFALL_HIGHSCORE_* environment " +
            "variables and the settings file (see the README). Secrets only from the environment or the file.");
        root.SetAction((result, cancel) => RunServerAsync(symbols, result, environment, workingDirectory, error, cancel));
        root.Add(AdminCommands.Build(result => ReadSettings(symbols, result, environment, workingDirectory), input, output, error));
        var parsed = root.Parse(args);
        return parsed.InvokeAsync(new InvocationConfiguration
        {
            Output = output,
            Error = error,
            // SIGTERM and Ctrl+C are the server's own: it finishes requests in flight first.
            ProcessTerminationTimeout = null,
        });
    }

    /// <summary>The settings a parsed command line asks for, or null with the reason.</summary>
    private static (HighscoreServerOptions? Options, string Error) ReadSettings(Symbols symbols, ParseResult result,
        Func<string, string?> environment, string workingDirectory)
    {
        var given = new Dictionary<Setting, string>();
        void Take(Option<string> option, Setting setting)
        {
            if (result.GetValue(option) is { } value)
            {
                given[setting] = value;
            }
        }
        Take(symbols.Urls, Urls);
        Take(symbols.Db, Db);
        Take(symbols.Pg, Pg);
        var config = result.GetValue(symbols.Config);
        var options = Load(given, environment, config is null ? null : Path.GetFullPath(config, workingDirectory),
            Path.Combine(workingDirectory, SettingsFile), out var error);
        return (options, error);
    }

    /// <summary>The settings for <paramref name="args"/> as the server would run with them (tests and tools).</summary>
    public static HighscoreServerOptions? ReadSettings(string[] args, Func<string, string?> environment,
        string workingDirectory, out string error)
    {
        var symbols = new Symbols();
        var result = symbols.Root("").Parse(args);
        if (result.Errors.Count > 0)
        {
            error = string.Join(" ", result.Errors.Select(e => e.Message));
            return null;
        }
        (var options, error) = ReadSettings(symbols, result, environment, workingDirectory);
        return options;
    }

    private static async Task<int> RunServerAsync(Symbols symbols, ParseResult result, Func<string, string?> environment,
        string workingDirectory, TextWriter error, CancellationToken cancel)
    {
        var (options, problem) = ReadSettings(symbols, result, environment, workingDirectory);
        if (options is null)
        {
            await error.WriteLineAsync(problem);
            return 2;
        }
        return await StandaloneRun.RunAsync(options, error, cancel);
    }
}
