using System.Diagnostics;
using System.Globalization;

namespace Rowfall.Bench;

/// <summary>The game's own executable, run as a player's copy runs: built in Release from this repository, started
/// in a fresh process.</summary>
public static class GameProcess
{
    /// <summary>Builds the game in Release and returns the path of its assembly.</summary>
    public static string Build()
    {
        var root = RepositoryRoot();
        var project = Path.Combine(root, "src", "Rowfall.Desktop");
        Run("dotnet", ["build", project, "-c", "Release", "-v", "q", "-nologo"], root);
        var dll = Path.Combine(project, "bin", "Release", "net10.0", "Rowfall.dll");
        if (!File.Exists(dll))
            throw new FileNotFoundException("the game's build has no " + dll);
        return dll;
    }

    /// <summary>Publishes the game as its release packages are published (<c>build/game-publish.flags</c>:
    /// self-contained, ReadyToRun, trimmed) for linux-x64 into <paramref name="folder"/>; returns its executable.</summary>
    public static string Package(string folder)
    {
        var root = RepositoryRoot();
        var args = new List<string> { "publish", Path.Combine(root, "src", "Rowfall.Desktop"), "-r", "linux-x64", "-o", folder };
        args.AddRange(File.ReadAllLines(Path.Combine(root, "build", "game-publish.flags"))
            .Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')));
        Run("dotnet", [.. args], root);
        var exe = Path.Combine(folder, "Rowfall");
        if (!File.Exists(exe))
            throw new FileNotFoundException("the published game has no " + exe);
        return exe;
    }

    /// <summary>A headless <c>--autoaim</c> run of the endless scene from fresh data; the <c>--stats</c> figures. The
    /// game is an assembly run by <c>dotnet</c>, or a published package's executable.</summary>
    public static Dictionary<string, double> HeadlessStats(string game, int seed, int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"rowfall-bench-process-{Environment.ProcessId}-{seed}");
        Directory.CreateDirectory(dir);
        var statsFile = Path.Combine(dir, "stats.txt");
        try
        {
            string[] args = ["--headless", "--data-dir", Path.Combine(dir, "data"), "--seed", seed.ToString(CultureInfo.InvariantCulture),
                "--start", "endless", "--autoaim", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--stats", statsFile];
            if (game.EndsWith(".dll", StringComparison.Ordinal))
                Run("dotnet", [game, .. args], dir);
            else
                Run(game, args, dir);
            return ReadStats(statsFile);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    public static Dictionary<string, double> ReadStats(string path)
    {
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllLines(path))
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && double.TryParse(line.AsSpan(eq + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                values[line[..eq]] = v;
        }
        return values;
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rowfall.sln")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the bench runs from inside the repository (no Rowfall.sln above " + AppContext.BaseDirectory + ")");
    }

    private static void Run(string file, string[] args, string workingDirectory)
    {
        var info = new ProcessStartInfo(file)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // The bench's own runtime settings (profile-guided recompilation off) are not the game's.
        info.Environment.Remove("DOTNET_TieredPGO");
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited {process.ExitCode}: {errors.Result}{output.Result}");
    }
}
