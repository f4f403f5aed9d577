using System.Data.Common;

namespace Rowfall.Highscores;

/// <summary>Reading the rows of a query that selects nickname, score and platform, for either store.</summary>
internal static class HighscoreRows
{
    public static async Task<List<HighscoreEntry>> ReadAsync(DbCommand command, int capacity,
        CancellationToken cancellationToken)
    {
        var entries = new List<HighscoreEntry>(Math.Min(capacity, 1024));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            entries.Add(new HighscoreEntry(reader.GetString(0), reader.GetInt32(1), reader.GetString(2)));
        }
        return entries;
    }
}
