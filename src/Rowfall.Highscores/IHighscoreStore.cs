namespace Rowfall.Highscores;

/// <summary>
/// Where the table lives. One row per nickname holding its best score; a nickname is reserved once it has
/// a row, that is from its first accepted score post on. Every operation is safe to run at the same time
/// from several server processes sharing the database: the rules live in the database, not in memory.
/// </summary>
internal interface IHighscoreStore : IAsyncDisposable
{
    Task<bool> IsReservedAsync(string nickname, CancellationToken cancellationToken);

    /// <summary>Records a score; the row keeps the higher of the stored and the posted score.</summary>
    Task SubmitAsync(string nickname, int score, string platform, CancellationToken cancellationToken);

    /// <summary>
    /// Records a signed score post, unless its signature was already accepted for another split of the same
    /// signed text (name "Neo1999" with score 40 signs the same text as "Neo" with 199940). The signature is
    /// kept with the name as signed and the score, in the same transaction as the score, so the refusal holds
    /// across every server process on the database. Posting the same name and score again is accepted.
    /// </summary>
    /// <returns>False when the signature belongs to another (name, score); nothing is recorded then.</returns>
    Task<bool> SubmitSignedAsync(string nickname, int score, string platform, string signedName, string signature,
        CancellationToken cancellationToken);

    /// <summary>
    /// The best <paramref name="count"/> entries, best first; equal scores rank by who reached the score
    /// first, then by nickname.
    /// </summary>
    Task<List<HighscoreEntry>> TopAsync(int count, CancellationToken cancellationToken);

    /// <summary>Deletes a nickname's row (which frees the nickname); false when there is none.</summary>
    Task<bool> RemoveAsync(string nickname, CancellationToken cancellationToken);

    /// <summary>Gives a row another nickname, keeping its score and rank.</summary>
    Task<RenameOutcome> RenameAsync(string nickname, string newNickname, CancellationToken cancellationToken);

    /// <summary>Completes when the database answers; throws when it does not.</summary>
    Task PingAsync(CancellationToken cancellationToken);
}

internal enum RenameOutcome
{
    Renamed,
    NotFound,
    Taken,
}

/// <summary>The database holds a table layout newer than this server knows; it must not touch it.</summary>
public sealed class HighscoreSchemaException(string message) : Exception(message);

/// <summary>Versions of the table layout. Each step moves a database from the version before it.</summary>
internal static class HighscoreSchema
{
    /// <summary>
    /// The layout this server reads and writes: 1 the scores table; 2 adds score_signatures, the signatures
    /// of accepted posts.
    /// </summary>
    public const int Current = 2;

    public static HighscoreSchemaException TooNew(int found) => new(
        $"The highscore database has table layout version {found}, newer than this server understands " +
        $"(version {Current}). Run a newer server on it; this one refuses to start and leaves the database as it is.");
}
