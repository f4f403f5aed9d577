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
    private readonly RootCommand _root = new("Rowfall - rows of numbered bricks come down; aim, bounce, break them.");
    private readonly List<Option> _valued = [];

    private readonly Option<string> _dataDir;
    private readonly Option<string> _screenshot;
    private readonly Option<bool> _headless;
    private readonly Option<string> _frames;
    private readonly Option<string> _seed;
    private readonly Option<string> _window;
    private readonly Option<string> _start;
    private readonly Option<string> _difficulty;
    private readonly Option<bool> _devKeys;
    private readonly Option<bool> _autoplay;
    private readonly Option<bool> _autoaim;
    private readonly Option<string> _runLengths;
    private readonly Option<string> _stats;
    private readonly Option<string> _battleStudy;
    private readonly Option<bool> _version;
    private readonly Option<string> _replay;

    private LaunchCommandLine()
    {
        _dataDir = Valued("--data-dir", "DIR", "where save files, settings and the log live (also ROWFALL_DATA_DIR; default per OS)");
        _screenshot = Valued("--screenshot", "FILE", "run --frames N frames (default 60), save the picture as PNG, exit");
        _headless = Flag("--headless", "no window, no GPU: run --frames N frames (default 600) at 1/60 s, exit");
        _frames = Valued("--frames", "N", "number of frames for --screenshot, --headless or a window run with --stats");
        _seed = Valued("--seed", "N", "seed of the random source (a headless run replays exactly)");
        _window = Valued("--window", "WxH", "window size in pixels (default 540x960, fitted to the screen)");
        _start = Valued("--start", "SCREEN", "start at: menu (default), shop, settings, credits, achievements, highscores, cloud, " +
            "endless, pause (an endless run, paused), battle (Battle, difficulty, Start), bonus (a run that fires two bonuses)");
        _difficulty = Valued("--difficulty", "D", "the battle's difficulty for --start battle: easy (default), medium or hard");
        _devKeys = Flag("--dev-keys", "developer keys in battle (also the setting \"developerKeys\")");
        _autoplay = Flag("--autoplay", "a scripted pointer sweeps the aim across the field");
        _autoaim = Flag("--autoaim", "a scripted player aims at the lowest brick");
        _runLengths = Valued("--run-lengths", "N", "no window: print how long runs last over seeds 1..N, exit");
        _battleStudy = Valued("--battle-study", "N", "no window: play battles of every difficulty at levels 1, 5 and 10 " +
            "over seeds 1..N with the aiming autopilot, print their lengths, results and bonus bricks, exit");
        _replay = Valued("--replay", "FILE", "no window: play a replay file, print its score, frames and end state's hash, " +
            "exit 0 when it reaches the recorded end, 1 when not, 2 when the file is refused");
        _stats = Valued("--stats", "FILE", "on exit, write frame time (mean, p99), physics time, bytes allocated per frame, " +
            "GC counts, balls in play and start-up time to FILE; with --frames N a window run ends after N frames");
        // The built-in version option prints the raw assembly version; ours prints the release's line.
        foreach (var builtIn in _root.Options.OfType<VersionOption>().ToList())
            _root.Options.Remove(builtIn);
        _version = Flag("--version", "print the version and exit");
    }

    private Option<string> Valued(string name, string valueName, string description)
    {
        var option = new Option<string>(name) { HelpName = valueName, Description = description };
        _root.Options.Add(option);
        _valued.Add(option);
        return option;
    }

    private Option<bool> Flag(string name, string description)
    {
        var option = new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero };
        _root.Options.Add(option);
        return option;
    }

    /// <summary>Parses <paramref name="args"/> into <paramref name="o"/>; throws <see cref="FormatException"/>. No
    /// arguments at all (a start from the desktop) leave every default as the parser would, without building it:
    /// that costs several milliseconds of the start.</summary>
    public static void Apply(string[] args, LaunchOptions o)
    {
        if (args.Length > 0)
            ApplyParsed(args, o);
    }

    /// <summary>Always through the parser, also for no arguments.</summary>
    internal static void ApplyParsed(string[] args, LaunchOptions o) => new LaunchCommandLine().Read(args, o);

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
        // A value that is one of our option names is a missing value, not a value.
        foreach (var option in _valued)
        {
            var given = result.GetResult(option);
            if (given == null)
                continue;
            if (given.Tokens.Count == 0)
                throw new FormatException($"{option.Name} needs a value");
            var value = given.Tokens[^1].Value;
            if (IsOptionName(value))
                throw new FormatException($"{option.Name} needs a value (got the option {value})");
        }
        o.Help = result.Action is HelpAction;
        o.ShowVersion = result.GetValue(_version);
        if (result.GetValue(_dataDir) is { } dir)
            o.DataDirectory = dir;
        o.Screenshot = result.GetValue(_screenshot) ?? o.Screenshot;
        o.Headless |= result.GetValue(_headless);
        o.DevKeys |= result.GetValue(_devKeys);
        o.Autoplay |= result.GetValue(_autoplay);
        o.AutoAim |= result.GetValue(_autoaim);
        o.Stats = result.GetValue(_stats) ?? o.Stats;
        o.Replay = result.GetValue(_replay) ?? o.Replay;
        if (result.GetValue(_frames) is { } frames)
            o.Frames = PositiveInt("--frames", frames);
        if (result.GetValue(_runLengths) is { } seeds)
            o.RunLengths = PositiveInt("--run-lengths", seeds);
        if (result.GetValue(_battleStudy) is { } battleSeeds)
            o.BattleStudy = PositiveInt("--battle-study", battleSeeds);
        if (result.GetValue(_seed) is { } seed)
        {
            if (!int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
                throw new FormatException("--seed needs a whole number");
            o.Seed = s;
        }
        if (result.GetValue(_window) is { } window)
        {
            (o.WindowWidth, o.WindowHeight) = WindowSize(window);
            o.WindowGiven = true;
        }
        if (result.GetValue(_start) is { } start)
        {
            if (!LaunchOptions.StartScreens.Contains(start))
                throw new FormatException($"unknown start screen '{start}'");
            o.Start = start;
        }
        if (result.GetValue(_difficulty) is { } difficulty)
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
