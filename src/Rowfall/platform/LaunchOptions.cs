namespace Rowfall.Platform;

/// <summary>Command-line options shared by the window and the headless host (parsed by <see cref="LaunchCommandLine"/>).</summary>
public sealed class LaunchOptions
{
    public string DataDirectory = DefaultDataDirectory();
    public string? Screenshot;
    public int? Frames;
    public bool Headless;
    public int? Seed;
    public int WindowWidth = DefaultWindowWidth;
    public int WindowHeight = DefaultWindowHeight;

    /// <summary>The window's size when neither <c>--window</c> nor a remembered size says otherwise.</summary>
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    /// <summary>The largest <c>--window</c> side: beyond what any display or GPU draws.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>True when <c>--window</c> set the size (the first window is then not fitted to the screen).</summary>
    public bool WindowGiven;

    /// <summary>One of <see cref="StartScreens"/>; "menu" by default.</summary>
    public string Start = "menu";

    /// <summary>The screens <c>--start</c> accepts; each has a start script (Rowfall.Scenes.StartScripts).</summary>
    public static IReadOnlyList<string> StartScreens { get; } =
        ["menu", "shop", "settings", "credits", "achievements", "highscores", "cloud", "endless", "pause", "battle", "bonus"];
    public bool Autoplay;
    /// <summary>The autopilot aims at the lowest brick instead of sweeping.</summary>
    public bool AutoAim;
    /// <summary>Prints a table of run lengths over this many seeds and exits.</summary>
    public int? RunLengths;
    /// <summary>Seeds per difficulty and level for the battle study (no window).</summary>
    public int? BattleStudy;

    /// <summary>No window: play this replay file, print its score and end state, exit (0 reproduced, 1 not, 2 refused).</summary>
    public string? Replay;
    public bool Help;

    /// <summary>Prints the version and exits.</summary>
    public bool ShowVersion;

    /// <summary>Environment variables the game's settings read (the process's by default; tests pass their own).</summary>
    public Func<string, string?> EnvironmentVariable = Environment.GetEnvironmentVariable;

    /// <summary>The battle's difficulty for <c>--start battle</c>: "easy" (default), "medium" or "hard".</summary>
    public string Difficulty = "easy";

    /// <summary>Developer keys on for this process (as the "developerKeys" setting).</summary>
    public bool DevKeys;

    /// <summary>File for the run's frame figures (name=value lines), written when the process ends.</summary>
    public string? Stats;

    /// <summary>The text of <c>--help</c>.</summary>
    public static string HelpText => LaunchCommandLine.HelpText();

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a one-line message for bad input.</summary>
    public static LaunchOptions Parse(string[] args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var o = new LaunchOptions { EnvironmentVariable = environment };
        var env = environment("ROWFALL_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env))
            o.DataDirectory = env;
        LaunchCommandLine.Apply(args, o);
        return o;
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
