using System.Diagnostics;
using System.Globalization;

namespace Rowfall.StartupBench;

/// <summary>
/// Start-up to the first frame on screen: the game (<c>Rowfall --frames 1 --stats FILE</c>, fresh data each time)
/// against a bare MonoGame window of the same package version (<see cref="BareWindow"/>, this program with
/// <c>--bare FILE</c>), each started the same way (<c>dotnet ASSEMBLY</c>, Release build) on the display in
/// <c>DISPLAY</c>. The first start of each after it was built is "cold" (its files may still be in the system's
/// cache: the bench can't empty that); the next <c>--runs N</c> (default 5) are "warm": min and median.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--bare")
        {
            using var window = new BareWindow(args[1]);
            window.Run();
            return 0;
        }
        int runs = args.Length == 2 && args[0] == "--runs" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var root = RepositoryRoot();
        string game = Build(root, Path.Combine(root, "src", "Rowfall.Desktop"), "Rowfall.dll");
        string bare = Path.Combine(AppContext.BaseDirectory, "Rowfall.StartupBench.dll");
        Report("bare", runs, file => ["dotnet", bare, "--bare", file]);
        Report("game", runs, file => ["dotnet", game, "--frames", "1", "--stats", file, "--data-dir", file + ".data"]);
        return 0;
    }

    private static void Report(string name, int runs, Func<string, string[]> command)
    {
        double cold = Once(command);
        var warm = new List<double>();
        for (int i = 0; i < runs; i++)
            warm.Add(Once(command));
        warm.Sort();
        Line($"{name}_cold_first_frame_ms", cold);
        Line($"{name}_warm_first_frame_min_ms", warm[0]);
        Line($"{name}_warm_first_frame_median_ms", warm[warm.Count / 2]);
    }

    private static double Once(Func<string, string[]> command)
    {
        var dir = Directory.CreateTempSubdirectory("rowfall-startup-");
        try
        {
            string stats = Path.Combine(dir.FullName, "stats.txt");
            var args = command(stats);
            Run(args[0], args[1..], dir.FullName);
            foreach (var line in File.ReadAllLines(stats))
                if (line.StartsWith("startup_first_frame_ms=", StringComparison.Ordinal))
                    return double.Parse(line.AsSpan("startup_first_frame_ms=".Length), NumberStyles.Float, CultureInfo.InvariantCulture);
            throw new InvalidOperationException("no startup_first_frame_ms in " + stats);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static string Build(string root, string project, string assembly)
    {
        Run("dotnet", ["build", project, "-c", "Release", "-v", "q", "-nologo"], root);
        return Path.Combine(project, "bin", "Release", "net10.0", assembly);
    }

    private static void Run(string file, string[] args, string workingDirectory)
    {
        var info = new ProcessStartInfo(file) { WorkingDirectory = workingDirectory, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not end");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited {process.ExitCode}: {errors.Result}{output.Result}");
    }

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
