namespace Rowfall.Tests.Platform;

/// <summary>
/// How long, in real time, a test steps frames for background work (a service starting, a request answered) before
/// it gives up. Loops stop as soon as the work is done; the bound only matters on a machine loaded enough that the
/// thread pool and the JIT are slow, so it is generous.
/// </summary>
internal static class BackgroundWait
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
}
