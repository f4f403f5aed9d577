namespace Rowfall.Bench;

public abstract class BenchScenario
{
    /// <summary>Selects the scenario on the command line.</summary>
    public abstract string Name { get; }

    /// <summary>Runs the scenario and writes its name=value lines.</summary>
    public abstract void Run(TextWriter output, BenchOptions options);

    protected static void Write(TextWriter output, string name, double value) =>
        output.WriteLine(FormattableString.Invariant($"{name}={value:0.###}"));
}
