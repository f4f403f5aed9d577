/*
 * Checks that PostgreSQL support stays out of the game, both in what is shipped and in what the
 * embedded server accepts. The first test walks the assembly references from the game's embedded
 * server, following those named Rowfall, then looks at type names and the output folder. The
 * second starts the server with a PostgreSQL connection string and expects a refusal.
 */
using System.Reflection;
using Rowfall.Desktop;
using Rowfall.Highscores;

namespace Rowfall.Tests.Online;

/// <summary>The game embeds the highscore server over SQLite only: no Npgsql and no PostgreSQL store ship with it.</summary>
public sealed class EmbeddedServerContentTests
{
    [Fact]
    public void TheGamesAssemblies_ReferenceNoNpgsql_AndHoldNoPostgresStore()
    {
        var seen = new HashSet<string>();
        var todo = new Stack<Assembly>([typeof(EmbeddedHighscoreServer).Assembly]);
        while (todo.TryPop(out var assembly))
        {
            // Assemblies can be reached by several paths; skipping known ones keeps the walk
            // finite.
            if (!seen.Add(assembly.GetName().Name!))
                continue;
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                Assert.False(reference.Name!.StartsWith("Npgsql", StringComparison.Ordinal), $"{assembly.GetName().Name} references {reference.Name}");
                if (reference.Name.StartsWith("Rowfall", StringComparison.Ordinal))
                    todo.Push(Assembly.Load(reference));
            }
        }
        // Guards against an empty success: the walk must really have reached the embedded server.
        Assert.Contains("Rowfall.Highscores.Embedded", seen);
        // Matches the whole name, so Rowfall.Highscores.Embedded does not trip it.
        Assert.DoesNotContain("Rowfall.Highscores", seen);
        Assert.DoesNotContain(typeof(HighscoreServer).Assembly.GetTypes(), t => t.Name.Contains("Postgres", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "Npgsql.dll")));
    }

    [Fact]
    public async Task APostgresConnectionString_IsRefusedByTheEmbeddedServer()
    {
        var options = new HighscoreServerOptions { Key = "k", PostgresConnectionString = "Host=127.0.0.1;Database=rowfall" };
        // Demands exactly this exception type, so a failed connection attempt would not pass as a
        // refusal.
        var e = await Assert.ThrowsAsync<NotSupportedException>(() => HighscoreServer.StartAsync(options));
        Assert.Contains("standalone", e.Message, StringComparison.Ordinal);
    }
}
