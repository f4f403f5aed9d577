using Rowfall.Highscores;

// Standalone highscore server and its admin commands (--help lists them):
//   dotnet run --project src/Rowfall.Highscores -- [--urls URLS] [--db PATH | --pg "Host=...;Database=..."] [--config PATH]
// Secrets come from the environment (ROWFALL_HIGHSCORE_KEY, ROWFALL_HIGHSCORE_PG_PASSWORD, ...) or the settings
// file; never from the command line or the source.

return await ServerCommandLine.InvokeAsync(args, Environment.GetEnvironmentVariable, Directory.GetCurrentDirectory(),
    Console.In, Console.Out, Console.Error);
