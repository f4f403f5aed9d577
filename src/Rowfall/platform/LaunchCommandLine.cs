using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Rowfall.Platform;

/// <summary>
/// The game's command line on System.CommandLine: <c>--opt value</c> and <c>--opt=value</c>, <c>--help</c>,
/// <c>--version</c>. An option's value is never another option (<c>--data-dir --headless</c> is an error), and every
/// error is one line.
/// </summary>
internal sealed class LaunchCommandLine
{
    /// <summary>Every option: its name, the name of its value (null for a flag) and its help line.</summary>
    private static readonly (string Name, string? Value, string Description)[] s_options =
    [
        ("--data-dir", "DIR", "where save files, settings and the log live (also ROWFALL_DATA_DIR; default per OS)"),
        ("--screenshot", "FILE", "run --frames N frames (default 60), save the picture as PNG, exit"),
        ("--headless", null, "no window, no GPU: run --frames N frames (default 600) at 1/60 s, exit"),
        ("--frames", "N", "number of frames for --screenshot, --headless or a window run with --stats"),
        ("--seed", "N", "seed of the random source (a headless run replays exactly)"),
        ("--window", "WxH", "window size in pixels (default 540x960, fitted to the screen)"),
        ("--start", "SCREEN", "start at: menu (default), shop, settings, credits, achievements, highscores, cloud, " +
            "endless, pause (an endless run, paused), battle (Battle, difficulty, Start), bonus (a run that fires two bonuses)"),
        ("--difficulty", "D", "the battle's difficulty for --start battle: easy (default), medium or hard"),
        ("--dev-keys", null, "developer keys in battle (also the setting \"developerKeys\")"),
        ("--autoplay", null, "a scripted pointer sweeps the aim across the field"),
        ("--autoaim", null, "a scripted player aims at the lowest brick"),
        ("--run-lengths", "N", "no window: print how long runs last over seeds 1..N, exit"),
        ("--battle-study", "N", "no window: play battles of every difficulty at levels 1, 5 and 10 " +
            "over seeds 1..N with the aiming autopilot, print their lengths, results and bonus bricks, exit"),
        ("--replay", "FILE", "no window: play a replay file, print its score, frames and end state's hash, " +
            "exit 0 when it reaches the recorded end, 1 when not, 2 when the file is refused"),
        ("--stats", "FILE", "on exit, write frame time (mean, p99), physics time, bytes allocated per frame, " +
            "GC counts, balls in play and start-up time to FILE; with --frames N a window run ends after N frames"),
        ("--version", null, "print the version and exit"),
    ];

    private readonly RootCommand _root = new("Rowfall - rows of numbered bricks come down; aim, bounce, break them.");
    private readonly List<Option<string>> _valued = [];
    private readonly List<Option<bool>> _flags = [];

    private LaunchCommandLine()
    {
        // The built-in version option prints the raw assembly version; ours prints the release's line.
        foreach (var builtIn in _root.Options.OfType<VersionOption>().ToList())
            _root.Options.Remove(builtIn);
        foreach (var (name, value, description) in s_options)
        {
            if (value != null)
            {
                var option = new Option<string>(name) { HelpName = value, Description = description };
                _root.Options.Add(option);
                _valued.Add(option);
            }
            else
            {
                var option = new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero };
                _root.Options.Add(option);
                _flags.Add(option);
            }
        }
    }

    /// <summary>Parses <paramref name="args"/> into <paramref name="o"/>; throws <see cref="FormatException"/>. No
    /// arguments at all (a start from the desktop), or only plain ones (<see cref="TryPlain"/>), are read without
    /// building the parser: that costs several milliseconds of the start.</summary>
    public static void Apply(string[] args, LaunchOptions o)
    {
        if (args.Length == 0)
            return;
        if (TryPlain(args) is { } given)
            Assign(given, o);
        else
            ApplyParsed(args, o);
    }

    /// <summary>Always through the parser, also for no arguments.</summary>
    internal static void ApplyParsed(string[] args, LaunchOptions o) => new LaunchCommandLine().Read(args, o);

    /// <summary>The options of a plain command line by name (a flag's value null): every argument one of ours,
    /// each given once, each valued one followed by a value that does not start with '-' or '@'. Null for anything
    /// else (help, the <c>--name=value</c> form, a negative number, a response file, an error), which the parser
    /// reads; it reads a plain line just so.</summary>
    internal static Dictionary<string, string?>? TryPlain(string[] args)
    {
        var given = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            int known = Array.FindIndex(s_options, option => option.Name == name);
            if (known < 0 || given.ContainsKey(name))
                return null;
            string? value = null;
            if (s_options[known].Value != null)
            {
                if (i + 1 == args.Length || args[i + 1].Length == 0 || args[i + 1][0] is '-' or '@')
                    return null;
                value = args[++i];
            }
            given[name] = value;
        }
        return given;
    }

    public static string HelpText()
    {
        var line = new LaunchCommandLine();
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        var result = line._root.Parse(["--help"]);
        result.Invoke(new InvocationConfiguration { Output = text });
        return text.ToString().TrimEnd();
    }

    private void Read(string[] args, LaunchOptions o)
    {
        var result = _root.Parse(args);
        if (result.UnmatchedTokens.Count > 0)
        {
            string token = result.UnmatchedTokens[0];
            throw new FormatException(token.StartsWith('-')
                ? $"unknown option '{token}' (see --help)"
                : $"unexpected argument '{token}' (options start with --; see --help)");
        }
        if (result.Errors.Count > 0)
            throw new FormatException(Describe(result.Errors[0]));
        var given = new Dictionary<string, string?>(StringComparer.Ordinal);
        // A value that is one of our option names is a missing value, not a value.
        foreach (var option in _valued)
        {
            var found = result.GetResult(option);
            if (found == null)
                continue;
            if (found.Tokens.Count == 0)
                throw new FormatException($"{option.Name} needs a value");
            var value = found.Tokens[^1].Value;
            if (IsOptionName(value))
                throw new FormatException($"{option.Name} needs a value (got the option {value})");
            if (result.GetValue(option) is { } read)
                given[option.Name] = read;
        }
        foreach (var flag in _flags)
            if (result.GetValue(flag))
                given[flag.Name] = null;
        o.Help = result.Action is HelpAction;
        Assign(given, o);
    }

    /// <summary>The options given (by name, a flag's value null) into <paramref name="o"/>, checked.</summary>
    private static void Assign(Dictionary<string, string?> given, LaunchOptions o)
    {
        string? Value(string name) => given.GetValueOrDefault(name);
        bool Flag(string name) => given.ContainsKey(name);
        o.ShowVersion = Flag("--version");
        if (Value("--data-dir") is { } dir)
            o.DataDirectory = dir;
        o.Screenshot = Value("--screenshot") ?? o.Screenshot;
        o.Headless |= Flag("--headless");
        o.DevKeys |= Flag("--dev-keys");
        o.Autoplay |= Flag("--autoplay");
        o.AutoAim |= Flag("--autoaim");
        o.Stats = Value("--stats") ?? o.Stats;
        o.Replay = Value("--replay") ?? o.Replay;
        if (Value("--frames") is { } frames)
            o.Frames = PositiveInt("--frames", frames);
        if (Value("--run-lengths") is { } seeds)
            o.RunLengths = PositiveInt("--run-lengths", seeds);
        if (Value("--battle-study") is { } battleSeeds)
            o.BattleStudy = PositiveInt("--battle-study", battleSeeds);
        if (Value("--seed") is { } seed)
        {
            if (!int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
                throw new FormatException("--seed needs a whole number");
            o.Seed = s;
        }
        if (Value("--window") is { } window)
        {
            (o.WindowWidth, o.WindowHeight) = WindowSize(window);
            o.WindowGiven = true;
        }
        if (Value("--start") is { } start)
        {
            if (!LaunchOptions.StartScreens.Contains(start))
                throw new FormatException($"unknown start screen '{start}'");
            o.Start = start;
        }
        if (Value("--difficulty") is { } difficulty)
        {
            o.Difficulty = difficulty.ToLowerInvariant();
            if (o.Difficulty is not ("easy" or "medium" or "hard"))
                throw new FormatException("--difficulty needs easy, medium or hard");
        }
    }

    private bool IsOptionName(string value)
    {
        string name = value.Split('=', ':')[0];
        foreach (var option in _root.Options)
            if (option.Name == name || option.Aliases.Contains(name))
                return true;
        return false;
    }

    private static string Describe(ParseError error)
    {
        if (error.SymbolResult is OptionResult { Option: var option } given)
            return given.Tokens.Count == 0 ? $"{option.Name} needs a value" : $"{option.Name}: {error.Message}";
        return error.Message;
    }

    private static (int Width, int Height) WindowSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2)
            throw new FormatException("--window needs WxH, for example 540x960");
        int w = PositiveInt("--window", parts[0]), h = PositiveInt("--window", parts[1]);
        if (w > LaunchOptions.MaxWindowSide || h > LaunchOptions.MaxWindowSide)
            throw new FormatException($"--window {w}x{h} is larger than any screen (at most {LaunchOptions.MaxWindowSide} pixels a side)");
        return (w, h);
    }

    private static int PositiveInt(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v <= 0 || v > 100_000_000)
            throw new FormatException($"{option} needs a positive whole number");
        return v;
    }
}
