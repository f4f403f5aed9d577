using Rowfall.Platform;
using Rowfall.Scenes;

namespace Rowfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        if (options.Headless)
            return RunHeadless(options);

        using var window = new RowfallWindow(options);
        window.Run();
        return window.ExitCode;
    }

    private static int RunHeadless(LaunchOptions options)
    {
        using var engine = GameSetup.CreateEngine(options);
        engine.Log.EchoInfo = true;
        GameSetup.Enter(engine, options);
        var autopilot = options.Autoplay ? new Autopilot() : null;
        HeadlessHost.Run(engine, options.Frames ?? 600, (e, _) => autopilot?.Feed(e, HeadlessHost.FrameTime));
        GameSetup.Shutdown(engine);
        return 0;
    }
}
