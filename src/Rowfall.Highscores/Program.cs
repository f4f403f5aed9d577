using System.Runtime.InteropServices;
using Rowfall.Highscores;

// Standalone highscore server:
//   dotnet run --project src/Rowfall.Highscores -- [--urls URLS] [--db PATH | --pg "Host=...;Database=..."]
// Secrets come from the environment (ROWFALL_HIGHSCORE_KEY, ROWFALL_HIGHSCORE_PG, ROWFALL_HIGHSCORE_PG_PASSWORD)
// or from appsettings.json in the working directory; never from the command line or the source.

var settingsPath = Path.Combine(Directory.GetCurrentDirectory(), StandaloneSettings.SettingsFile);
var options = StandaloneSettings.Load(args, Environment.GetEnvironmentVariable, settingsPath, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    return 2;
}

HighscoreServer server;
try
{
    server = await HighscoreServer.StartAsync(options);
}
catch (HighscoreSchemaException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 3;
}
catch (Exception ex)
{
    Console.Error.WriteLine($"Cannot start the highscore server: {ex.Message}");
    return 2;
}

await using (server)
{
    using var stop = new CancellationTokenSource();
    Console.CancelKeyPress += (_, e) =>
    {
        e.Cancel = true;
        stop.Cancel();
    };
    using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
    {
        context.Cancel = true;
        stop.Cancel();
    });

    Console.WriteLine($"Highscore server listening on {server.BaseAddress} (database {server.Database})");
    try
    {
        await Task.Delay(Timeout.Infinite, stop.Token);
    }
    catch (OperationCanceledException)
    {
    }
    Console.WriteLine("Highscore server stopping: finishing requests in flight");
    await server.StopAsync();
    Console.WriteLine("Highscore server stopped");
}
return 0;
