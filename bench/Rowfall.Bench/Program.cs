namespace Rowfall.Bench;

/// <summary>Runs the benchmark scenarios and prints their figures as name=value lines.</summary>
public static class Program
{
    private static readonly BenchScenario[] Scenarios = { new EndlessField(), new Scaling(), new BallsAmongBricks() };

    public static int Main(string[] args)
    {
        var options = BenchOptions.Parse(args);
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
