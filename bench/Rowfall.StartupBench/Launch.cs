using System.Diagnostics;
using System.Globalization;

namespace Rowfall.StartupBench;

/// <summary>One side of the comparison: how to start it so it writes its figures to a file, and the folder of its
/// own files (dropped from the file cache before a cold start).</summary>
internal sealed record Contender(string Name, string Folder, Func<string, string, ProcessStartInfo> Start);

/// <summary>One start of a program and its first frame as it wrote it.</summary>
internal readonly record struct Start(double FirstFrameMs, string Breakdown);

internal static class Launch
{
    /// <summary>Starts <paramref name="who"/> once with figures to a fresh file and <paramref name="data"/> as
    /// its data folder; returns its <c>startup_first_frame_ms</c> and <c>startup_breakdown</c>.</summary>
    public static Start Once(Contender who, string data)
    {
        var dir = Directory.CreateTempSubdirectory("rowfall-startup-");
        try
        {
            string stats = Path.Combine(dir.FullName, "stats.txt");
            Run(who.Start(stats, data), dir.FullName);
            double? ms = null;
            string breakdown = "";
            foreach (var line in File.ReadAllLines(stats))
            {
                if (line.StartsWith("startup_first_frame_ms=", StringComparison.Ordinal))
                    ms = double.Parse(line.AsSpan("startup_first_frame_ms=".Length), NumberStyles.Float, CultureInfo.InvariantCulture);
                else if (line.StartsWith("startup_breakdown=", StringComparison.Ordinal))
                    breakdown = line["startup_breakdown=".Length..];
            }
            return new Start(ms ?? throw new InvalidOperationException($"{who.Name} wrote no startup_first_frame_ms"), breakdown);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>A program started as a player starts it: a clean environment with only a home, the display and an
    /// empty <c>PATH</c> (no SDK), and the sound library's silent output device, since this machine may have no
    /// sound card (the game then opens its device as on a player's machine).</summary>
    public static ProcessStartInfo AsPlayer(string executable, string home, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment.Clear();
        string emptyPath = Path.Combine(home, "empty-path");
        Directory.CreateDirectory(emptyPath);
        info.Environment["HOME"] = home;
        info.Environment["PATH"] = emptyPath;
        foreach (var name in (string[])["DISPLAY", "XAUTHORITY", "WAYLAND_DISPLAY", "XDG_RUNTIME_DIR"])
            if (Environment.GetEnvironmentVariable(name) is { } value)
                info.Environment[name] = value;
        info.Environment["ALSOFT_DRIVERS"] = "null";
        return info;
    }

    /// <summary>Runs a command to its end; a failure or a non-zero exit stops the bench with its output.</summary>
    public static void Check(string file, string[] args, string workingDirectory)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        Run(info, workingDirectory);
    }

    private static void Run(ProcessStartInfo info, string workingDirectory)
    {
        info.WorkingDirectory = workingDirectory;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(600_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{info.FileName} {string.Join(' ', info.ArgumentList)} did not end");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{info.FileName} {string.Join(' ', info.ArgumentList)} exited {process.ExitCode}: {errors.Result}{output.Result}");
    }
}
