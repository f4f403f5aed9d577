using Npgsql;

namespace Rowfall.Highscores.Tests;

/// <summary>Skipped, in one line, when no PostgreSQL server is configured; the store cases then run on SQLite only.</summary>
public sealed class PostgresServerTests
{
    [PostgresFact]
    public async Task PostgresHalf_RunsAgainstTheServerInROWFALL_TEST_PG()
    {
        await using var connection = new NpgsqlConnection(TestDatabase.PostgresAdmin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT 1;", connection);

        Assert.Equal(1, await command.ExecuteScalarAsync());
    }
}

/// <summary>A fact that needs the PostgreSQL server handed over in ROWFALL_TEST_PG.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestDatabase.PostgresAdmin is null)
        {
            Skip = "PostgreSQL store cases not run: no server in ROWFALL_TEST_PG (.ci/with-postgres dotnet test starts one)";
        }
    }
}
