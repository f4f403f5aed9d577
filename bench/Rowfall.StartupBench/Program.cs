using System.Diagnostics;
using System.Globalization;

namespace Rowfall.StartupBench;

/// <summary>
/// Start-up to the first frame on screen: the game (<c>Rowfall --frames 1 --stats FILE</c>) against a bare MonoGame
/// window of the same package version (<see cref="BareWindow"/>, this program with <c>--bare FILE</c>), both started
/// the same way on the display in <c>DISPLAY</c>, their starts interleaved so both see the same machine load.
/// By default both are packages as players get them (<see cref="Packages"/>), started from their folders with a
/// clean environment and no SDK on the <c>PATH</c>; <c>--dev</c> compares Release builds started as
/// <c>dotnet ASSEMBLY</c>. Cold starts (<c>--cold N</c>, default 3) come after both programs' files were dropped
/// from the file cache (<see cref="PageCache"/>); warm ones (<c>--runs N</c>, default 5) follow. Each prints min and
/// median. The game starts on a data folder an untimed start made (a returning player), or a new one each time
/// with <c>--fresh-data</c>. <c>--game-dir DIR --bare-dir DIR</c> measure folders published before.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        BareWindow.MainEntered = Stopwatch.GetTimestamp();
        if (args.Length == 2 && args[0] == "--bare")
        {
            using var window = new BareWindow(args[1]);
            window.Run();
            return 0;
        }
        int warm = 5, cold = 3;
        bool dev = false, fresh = false;
        string? gameDir = null, bareDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs": warm = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--cold": cold = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--dev": dev = true; break;
                case "--fresh-data": fresh = true; break;
                case "--game-dir": gameDir = Path.GetFullPath(args[++i]); break;
                case "--bare-dir": bareDir = Path.GetFullPath(args[++i]); break;
                default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
            }
        }
        var root = RepositoryRoot();
        var scratch = Directory.CreateTempSubdirectory("rowfall-startup-bench-").FullName;
        try
        {
            var (game, bare) = dev ? DevBuilds(root) : Packaged(root, scratch, gameDir, bareDir);
            string gameVersion = Packages.MonoGameVersion(game.Folder), bareVersion = Packages.MonoGameVersion(bare.Folder);
            if (gameVersion != bareVersion)
                throw new InvalidOperationException($"MonoGame {gameVersion} in the game, {bareVersion} in the bare window");
            Console.WriteLine($"mode={(dev ? "dotnet_assembly" : "package")} monogame={gameVersion} data={(fresh ? "fresh" : "returning")}");
            Console.WriteLine("load_before=" + Load());
            Measure([bare, game], scratch, cold, warm, fresh);
            Console.WriteLine("load_after=" + Load());
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
        return 0;
    }

    private static void Measure(Contender[] all, string scratch, int cold, int warm, bool fresh)
    {
        var data = all.ToDictionary(c => c.Name, c => Path.Combine(scratch, "data-" + c.Name));
        var starts = all.ToDictionary(c => c.Name, _ => (Cold: new List<Start>(), Warm: new List<Start>()));
        string DataFor(Contender c, int n) => fresh ? data[c.Name] + "-" + n : data[c.Name];
        // A returning player: the data folder exists, made by a start that is not counted.
        if (!fresh)
            foreach (var c in all)
                Launch.Once(c, data[c.Name]);
        int n = 0;
        for (int i = 0; i < cold + warm; i++)
        {
            if (i < cold)
                foreach (var c in all)
                {
                    PageCache.Evict(c.Folder);
                    if (Directory.Exists(data[c.Name]))
                        PageCache.Evict(data[c.Name]);
                }
            // Taking turns at going first, so neither always starts right after the other.
            foreach (var c in i % 2 == 0 ? all : all.Reverse())
            {
                var s = Launch.Once(c, DataFor(c, n++));
                (i < cold ? starts[c.Name].Cold : starts[c.Name].Warm).Add(s);
            }
        }
        foreach (var c in all)
        {
            Report(c.Name + "_cold", starts[c.Name].Cold);
            Report(c.Name + "_warm", starts[c.Name].Warm);
        }
    }

    private static void Report(string name, List<Start> starts)
    {
        if (starts.Count == 0)
            return;
        var sorted = starts.OrderBy(s => s.FirstFrameMs).ToList();
        var median = sorted[sorted.Count / 2];
        Line($"{name}_first_frame_min_ms", sorted[0].FirstFrameMs);
        Line($"{name}_first_frame_median_ms", median.FirstFrameMs);
        Console.WriteLine($"{name}_all_ms={string.Join(',', starts.Select(s => s.FirstFrameMs.ToString("0", CultureInfo.InvariantCulture)))}");
        if (median.Breakdown.Length > 0)
            Console.WriteLine($"{name}_median_breakdown={median.Breakdown}");
    }

    private static (Contender Game, Contender Bare) Packaged(string root, string scratch, string? gameDir, string? bareDir)
    {
        if (!OperatingSystem.IsLinux())
            throw new PlatformNotSupportedException("the packages measured here are the Linux ones; elsewhere use --dev");
        if ((gameDir == null) != (bareDir == null))
            throw new ArgumentException("--game-dir and --bare-dir go together");
        if (gameDir == null)
            (gameDir, bareDir) = Packages.Build(root, Path.Combine(scratch, "packages"));
        string home = Path.Combine(scratch, "home");
        Directory.CreateDirectory(home);
        var game = new Contender("game", gameDir, (stats, data) => Launch.AsPlayer(Path.Combine(gameDir, "Rowfall"), home,
            ["--frames", "1", "--stats", stats, "--data-dir", data]));
        var bare = new Contender("bare", bareDir!, (stats, _) => Launch.AsPlayer(Path.Combine(bareDir!, "Rowfall.StartupBench"), home,
            ["--bare", stats]));
        return (game, bare);
    }

    private static (Contender Game, Contender Bare) DevBuilds(string root)
    {
        var project = Path.Combine(root, "src", "Rowfall.Desktop");
        Launch.Check("dotnet", ["build", project, "-c", "Release", "-v", "q", "-nologo"], root);
        string gameBin = Path.Combine(project, "bin", "Release", "net10.0");
        string bareBin = AppContext.BaseDirectory;
        ProcessStartInfo Dotnet(string[] args)
        {
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args)
                info.ArgumentList.Add(a);
            info.Environment["ALSOFT_DRIVERS"] = "null";
            return info;
        }
        var game = new Contender("game", gameBin, (stats, data) =>
            Dotnet([Path.Combine(gameBin, "Rowfall.dll"), "--frames", "1", "--stats", stats, "--data-dir", data]));
        var bare = new Contender("bare", bareBin, (stats, _) =>
            Dotnet([Path.Combine(bareBin, "Rowfall.StartupBench.dll"), "--bare", stats]));
        return (game, bare);
    }

    /// <summary>The machine's load averages (1, 5, 15 minutes), as <c>uptime</c> shows them.</summary>
    private static string Load() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rowfall.sln")))
                return dir.FullName;
        throw new DirectoryNotFoundException("run from inside the repository");
    }

    private static void Line(string name, double value) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}={value:0.#}"));
}
