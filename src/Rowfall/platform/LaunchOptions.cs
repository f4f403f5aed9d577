/*
 * Turns command-line arguments into one options object for the hosts. Parse starts from the field
 * defaults, applies the data directory from the environment and then walks the arguments from left
 * to right, so a later source overrides an earlier one and the last use of a repeated option wins.
 * Bad input stops the parse with a FormatException whose message names the problem, and no partly
 * filled object is returned. Each option is checked on its own, not against the others.
 */
using System.Globalization;

namespace Rowfall.Platform;

/// <summary>Command-line options shared by the window and the headless host.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Worked out for each new object, before Parse looks at ROWFALL_DATA_DIR or --data-dir, either
    /// of which then replaces it.
    /// </summary>
    public string DataDirectory = DefaultDataDirectory();
    public string? Screenshot;
    /// <summary>
    /// Null means the option was absent; the parser stores only 1 to 100,000,000 here.
    /// </summary>
    public int? Frames;
    public bool Headless;
    /// <summary>
    /// Null is the only sign of "no seed given", since zero and negative numbers are valid seeds.
    /// </summary>
    public int? Seed;
    public int WindowWidth = 540;
    public int WindowHeight = 960;
    /// <summary>One of <see cref="StartScreens"/>; "menu" by default.</summary>
    public string Start = "menu";

    /// <summary>The screens <c>--start</c> accepts; each has a start script (Rowfall.Scenes.StartScripts).</summary>
    public static IReadOnlyList<string> StartScreens { get; } =
        ["menu", "shop", "settings", "achievements", "highscores", "cloud", "endless", "pause", "battle", "bonus"];
    public bool Autoplay;
    /// <summary>The autopilot aims at the lowest brick instead of sweeping.</summary>
    public bool AutoAim;
    /// <summary>Prints a table of run lengths over this many seeds and exits.</summary>
    public int? RunLengths;
    public bool Help;

    /// <summary>Environment variables the game's settings read (the process's by default; tests pass their own).</summary>
    public Func<string, string?> EnvironmentVariable = Environment.GetEnvironmentVariable;

    /// <summary>The battle's difficulty for <c>--start battle</c>: "easy" (default), "medium" or "hard".</summary>
    public string Difficulty = "easy";

    /// <summary>Developer keys on for this process (as the "developerKeys" setting).</summary>
    public bool DevKeys;

    /// <summary>File for the run's frame figures (name=value lines), written when the process ends.</summary>
    public string? Stats;

    /// <summary>
    /// The indentation of the closing quotes is cut from each line, so no text line may start
    /// further left than they do. The text is not generated: a new option needs an entry here as
    /// well as a case in Parse.
    /// </summary>
    public const string HelpText = """
        Rowfall - rows of numbered bricks come down; aim, bounce, break them.

        Usage: Rowfall [options]
          --data-dir DIR     where save files, settings and the log live
                             (also ROWFALL_DATA_DIR; default per OS)
          --screenshot FILE  run --frames N frames (default 60), save the picture as PNG, exit
          --headless         no window, no GPU: run --frames N frames at 1/60 s, exit
          --frames N         number of frames for --screenshot or --headless
          --seed N           seed of the random source (a headless run replays exactly)
          --window WxH       window size in pixels (default 540x960)
          --start SCREEN     start at: menu (default), shop, settings, achievements,
                             highscores, cloud, endless,
                             pause (an endless run, paused after a few frames),
                             battle (Battle button, difficulty, Start),
                             bonus (an endless run that fires two bonuses)
          --difficulty D     the battle's difficulty for --start battle: easy (default),
                             medium or hard
          --dev-keys         developer keys in battle (also the setting "developerKeys")
          --autoplay         a scripted pointer sweeps the aim across the field
          --autoaim          a scripted player aims at the lowest brick
          --run-lengths N    headless: print how long runs last over seeds 1..N
                             (idle, aiming autopilot, its first five runs), exit
          --stats FILE       on exit, write frame time (mean, p99), physics time,
                             bytes allocated per frame, GC counts, balls in play
                             and start-up time to FILE (F3 shows them in the window);
                             with --frames N a window run ends after N frames
          --help             this text
        """;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for bad input.</summary>
    public static LaunchOptions Parse(string[] args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        // The same delegate is kept in the result, so settings read later see the environment that
        // the parse used.
        var o = new LaunchOptions { EnvironmentVariable = environment };
        var env = environment("ROWFALL_DATA_DIR");
        // A blank value counts as unset and leaves the default. This runs before the loop so that
        // --data-dir beats the variable.
        if (!string.IsNullOrWhiteSpace(env))
            o.DataDirectory = env;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Shares the loop's index: taking a value moves it on, so the loop does not read that
            // value as an option. With "--seed 7 --help" it returns "7" and leaves i at 1, and the
            // loop goes on at 2. The next argument is taken as it stands, even with a leading
            // dash, which lets "--seed -5" work.
            string Value()
            {
                if (i + 1 >= args.Length)
                    throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o.DataDirectory = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--frames": o.Frames = PositiveInt(a, Value()); break;
                case "--headless": o.Headless = true; break;
                case "--autoaim": o.AutoAim = true; break;
                case "--run-lengths": o.RunLengths = PositiveInt(a, Value()); break;
                case "--seed":
                    // Accepts the whole int range, unlike PositiveInt. A number too large for an
                    // int fails to parse and gets the same message as text.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        throw new FormatException("--seed needs a whole number");
                    o.Seed = seed;
                    break;
                case "--window":
                    // Either case of the separator works. "540x" still splits into two parts,
                    // "540" and an empty one, so it passes the count check and is refused by
                    // PositiveInt instead.
                    var parts = Value().Split('x', 'X');
                    if (parts.Length != 2)
                        throw new FormatException("--window needs WxH, for example 540x960");
                    o.WindowWidth = PositiveInt(a, parts[0]);
                    o.WindowHeight = PositiveInt(a, parts[1]);
                    break;
                case "--start":
                    o.Start = Value();
                    // The comparison is case-sensitive, so "Shop" is refused; the name is stored
                    // exactly as listed.
                    if (!StartScreens.Contains(o.Start))
                        throw new FormatException($"unknown start screen '{o.Start}'");
                    break;
                case "--autoplay": o.Autoplay = true; break;
                case "--difficulty":
                    // Lowered before the check, so "Hard" is accepted and code reading the field
                    // only meets the lower-case form.
                    o.Difficulty = Value().ToLowerInvariant();
                    if (o.Difficulty is not ("easy" or "medium" or "hard"))
                        throw new FormatException("--difficulty needs easy, medium or hard");
                    break;
                case "--dev-keys": o.DevKeys = true; break;
                case "--stats": o.Stats = Value(); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new FormatException($"unknown option '{a}' (see --help)");
            }
        }
        return o;
    }

    private static int PositiveInt(string option, string text)
    {
        // The style allows outer spaces and a sign, so "+60" passes, while "1.5" and "1,000" do
        // not. Zero parses but fails the range check, 3000000000 overflows an int and fails to
        // parse, and 100,000,000 itself is still allowed.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v <= 0 || v > 100_000_000)
            throw new FormatException($"{option} needs a positive whole number");
        return v;
    }

    /// <summary>
    /// Only builds the path; it does not create the directory.
    /// </summary>
    public static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Rowfall");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Rowfall");
        // Read from the process itself, because this also runs as a field initializer, before a
        // caller's environment delegate is stored. Unset or empty falls back to .local/share under
        // the home directory.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "Rowfall");
    }
}
