namespace Rowfall.Bench;

/// <summary>Command line of the bench: scenario names, <c>--alloc-types</c> (list sampled allocation types of the
/// measured frames), <c>--balls 100,1000</c> (the scaling scenario's counts), <c>--below-shooter</c> (the endless
/// scenarios' balls hang below the shooter, as the game's do).</summary>
public sealed class BenchOptions
{
    public readonly List<string> Scenarios = new();
    public bool AllocTypes;
    public int[]? BallCounts;
    public bool EndHash;

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--alloc-types":
                    o.AllocTypes = true;
                    break;
                case "--below-shooter":
                    EndlessRun.BallsBelowShooter = true;
                    break;
                case "--end-hash":
                    o.EndHash = true;
                    break;
                case "--balls" when i + 1 < args.Length:
                    o.BallCounts = args[++i].Split(',').Select(int.Parse).ToArray();
                    break;
                default:
                    o.Scenarios.Add(args[i]);
                    break;
            }
        }
        return o;
    }
}
