using Microsoft.Extensions.Hosting;

namespace Rowfall.Highscores;

/// <summary>
/// Leaves start and stop to the owner of <see cref="HighscoreServer"/>: the default console
/// lifetime would take over Ctrl+C and SIGTERM of the whole process, the game's included.
/// </summary>
internal sealed class InProcessLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
