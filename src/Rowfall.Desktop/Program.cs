using Rowfall.Platform;
using Rowfall.Scenes;
using Rowfall.Tools;

namespace Rowfall.Desktop;

public static class Program
{
    /// <summary>Stopwatch timestamp at entry, for the start-up figures.</summary>
    internal static long MainEntered;

    public static int Main(string[] args)
    {
        MainEntered = System.Diagnostics.Stopwatch.GetTimestamp();
        _ = ParentConsole.Attach();
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Rowfall: {e.Message}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.HelpText);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine(BuildInfo.VersionLine);
            return 0;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error)
                ReportCrash(options, error, null);
        };
        try
        {
            if (options.RunLengths is int seeds)
                return PrintRunLengths(seeds);
            if (options.BattleStudy is int battleSeeds)
                return PrintBattleStudy(battleSeeds);
            if (options.Replay is { } replay)
                return PlayReplay(replay);
            if (options.Headless)
                return RunHeadless(options);
            return RunWindow(options);
        }
        catch (StartupFailureException failure)
        {
            return Tell(options, failure.Message, failure.ExitCode);
        }
        catch (Exception e) when (GraphicsFailure(e) is { } reason)
        {
            return Tell(options, reason, StartupFailureException.NoUsableOpenGl);
        }
        catch (Exception e)
        {
            return ReportCrash(options, e, null);
        }
    }

    /// <summary>The engine's log once the window's boot has finished, for telling a failure in the log too.</summary>
    private static volatile GameLog? Booted;

    /// <summary>The engine's boot, started before the window.</summary>
    private static Task<GameSession>? s_boot;

    private static GameLog? SessionLog() =>
        Booted ?? (s_boot != null ? RowfallWindow.BootedLog(s_boot, TimeSpan.FromSeconds(5)) : null);

    private static int RunWindow(LaunchOptions options)
    {
        // The engine boots, and the UI's font and the menu's pictures are made, on threads of their own from here,
        // while SDL starts and opens the window.
        var work = RowfallWindow.BeginStartup(options);
        s_boot = work.Boot;
        X11Errors.Install();
        using var window = new RowfallWindow(options, work);
        // Ctrl+C or a polite kill closes the window as its close button does: progress saved, --stats written.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; window.RequestClose(); });
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; window.RequestClose(); });
        window.Run();
        return window.ExitCode;
    }

    /// <summary>A failure the player can act on: one line on standard error, the same line in the log.</summary>
    private static int Tell(LaunchOptions options, string message, int exitCode)
    {
        TellError(options, SessionLog(), message);
        return exitCode;
    }

    /// <summary>An error nobody handled: a crash report beside the log, its path on standard error, exit 70.</summary>
    private static int ReportCrash(LaunchOptions options, Exception error, GameLog? log)
    {
        log ??= SessionLog();
        var path = CrashReport.Write(options.DataDirectory, error, log, GraphicsCheck.Description, DateTime.UtcNow);
        string message = $"{BuildInfo.VersionLine} stopped on an unexpected error: {error.GetType().Name}: {error.Message}" +
            (path != null ? $" (report: {path})" : "");
        TellError(options, log, message);
        return CrashReport.ExitCode;
    }

    /// <summary>The engine's log writes errors to the log file and standard error; before the engine opened it, a log of
    /// our own opens the same file.</summary>
    private static void TellError(LaunchOptions options, GameLog? log, string message)
    {
        if (log != null)
        {
            log.Error(message);
            return;
        }
        using var early = new GameLog();
        early.OpenFile(options.DataDirectory);
        early.Info($"{BuildInfo.VersionLine} on {BuildInfo.Platform}");
        early.Error(message);
    }

    /// <summary>MonoGame's ways of saying that OpenGL cannot be used, in the player's words; else null.</summary>
    internal static string? GraphicsFailure(Exception e)
    {
        string? x11 = X11Errors.Last is { } x ? $" ({x})" : "";
        return e switch
        {
            Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException => $"no usable OpenGL: {e.Message}{x11}",
            PlatformNotSupportedException when e.StackTrace?.Contains("Microsoft.Xna.Framework", StringComparison.Ordinal) == true =>
                $"no usable OpenGL: {e.Message}{x11}",
            _ when X11Errors.Last != null && e.StackTrace?.Contains("Microsoft.Xna.Framework", StringComparison.Ordinal) == true =>
                $"no usable OpenGL: the window system refused the graphics{x11}: {e.Message}",
            _ => null,
        };
    }

    private static int RunHeadless(LaunchOptions options)
    {
        using var session = GameSetup.Boot(options, ConfigureHost);
        var stats = options.Stats != null ? new FrameStats() : null;
        HeadlessHost.Run(session, options.Frames ?? 600, stats: stats);
        stats?.WriteFile(options.Stats!, session.Engine.Log);
        GameSetup.Shutdown(session.Engine);
        return 0;
    }

    private static int PlayReplay(string path)
    {
        Rowfall.Replay.RecordedRun run;
        try
        {
            run = Rowfall.Replay.ReplayFile.Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Rowfall.Replay.ReplayException)
        {
            Console.Error.WriteLine($"Rowfall: {e.Message}");
            return 2;
        }
        string scratch = Path.Combine(Path.GetTempPath(), "rowfall-replay-" + Environment.ProcessId);
        try
        {
            var outcome = GameSetup.PlayReplay(run, scratch);
            bool same = outcome.Matches(run);
            Console.WriteLine(FormattableString.Invariant(
                $"score={outcome.Score} frames={outcome.Frames} seconds={outcome.Seconds:0.###} end={Convert.ToHexString(outcome.EndHash)} reproduced={(same ? "yes" : "no")}"));
            return same ? 0 : 1;
        }
        catch (Rowfall.Replay.ReplayException e)
        {
            Console.Error.WriteLine($"Rowfall: {e.Message}");
            return 2;
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int PrintRunLengths(int seeds)
    {
        // A fresh GUID in the name keeps two studies running at the same time out of each other's
        // files.
        var scratch = Path.Combine(Path.GetTempPath(), "rowfall-run-lengths-" + Guid.NewGuid().ToString("N"));
        try
        {
            var results = new List<RunLengthStudy.Result>();
            for (int seed = 1; seed <= seeds; seed++)
                results.Add(RunLengthStudy.Play(seed, 6, scratch));
            Console.Write(RunLengthStudy.Table(results));
            Console.WriteLine();
            Console.Write(RunLengthStudy.StatsTable(results));
        }
        finally
        {
            // A failed clean-up must not hide the study's result; a directory that was never
            // created also ends up here, as DirectoryNotFoundException is an IOException.
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    private static int PrintBattleStudy(int seeds)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "rowfall-battle-study-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.Write(BattleStudy.Table(BattleStudy.PlayAll(seeds, scratch)));
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>What the executable adds to every engine it boots, with or without a window.</summary>
    internal static void ConfigureHost(Engine engine)
    {
        Booted = engine.Log;
        engine.Log.EchoInfo = true;
        EmbeddedHighscoreServer.Attach(engine);
    }
}
