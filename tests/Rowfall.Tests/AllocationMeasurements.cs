namespace Rowfall.Tests;

/// <summary>
/// Tests that count the bytes a frame allocates run alone, after the parallel classes: the counters see the
/// process's lazily made runtime state (the shared caches' locks under contention, code being re-compiled), which
/// other test classes running at the same time disturb.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationMeasurements
{
    public const string Name = "Allocation measurements";
}
