namespace Rowfall.Bench;

/// <summary>Runs the benchmark scenarios and prints their figures as name=value lines.</summary>
public static class Program
{
    private static readonly BenchScenario[] Scenarios = { new EndlessField(), new FullField(), new RealPlay(), new SceneAllocation(), new Scaling(), new BallsAmongBricks(), new MusicSynthesis() };

    public static int Main(string[] args)
    {
        var options = BenchOptions.Parse(args);
        // The runtime compiles hot code again, optimised, after it has run a while (tiered compilation): a discarded
        // run of the endless scene and of the Aether baseline first, so every side is measured with the code a
        // player's game runs after its first seconds, not with the first compilation.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var warm = EndlessRun.Measure(200, 10f, 60f, snapshots: 1);
        AetherBaseline.Run(warm.Fields, 3000);
        Console.WriteLine(FormattableString.Invariant($"jit_warm_up_s={clock.Elapsed.TotalSeconds:0.##}"));
        foreach (var scenario in Scenarios)
        {
            if (options.Scenarios.Count > 0 && !options.Scenarios.Contains(scenario.Name))
                continue;
            Console.WriteLine($"scenario={scenario.Name}");
            scenario.Run(Console.Out, options);
        }
        return 0;
    }
}
