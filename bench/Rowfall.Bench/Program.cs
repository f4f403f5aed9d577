namespace Rowfall.Bench;

/// <summary>Runs the benchmark scenarios and prints their figures as name=value lines.</summary>
public static class Program
{
    private static readonly BenchScenario[] Scenarios = { new EndlessField(), new FullField(), new RealPlay(), new SceneAllocation(), new Scaling(), new BallsAmongBricks(), new MusicSynthesis() };

    public static int Main(string[] args)
    {
        var options = BenchOptions.Parse(args);
        // A discarded run of the endless scene and of the Aether baseline first, so no side is measured with its
        // first-time costs (compilation, caches, pools grown once); the bench compiles every method optimised at
        // once (Rowfall.Bench.csproj), the code a player's game runs after its first seconds.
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
