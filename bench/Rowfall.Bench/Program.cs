namespace Rowfall.Bench;

/// <summary>Runs the benchmark scenarios and prints their figures as name=value lines.</summary>
public static class Program
{
    private static readonly BenchScenario[] Scenarios = { new EndlessField(), new BallsAmongBricks() };

    public static int Main(string[] args)
    {
        foreach (var scenario in Scenarios)
        {
            if (args.Length > 0 && Array.IndexOf(args, scenario.Name) < 0)
                continue;
            Console.WriteLine($"scenario={scenario.Name}");
            scenario.Run(Console.Out);
        }
        return 0;
    }
}
