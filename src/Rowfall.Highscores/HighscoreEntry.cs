namespace Rowfall.Highscores;

/// <summary>One nickname's best score as kept in the table.</summary>
internal readonly record struct HighscoreEntry(string Nickname, int Score, string Platform);
