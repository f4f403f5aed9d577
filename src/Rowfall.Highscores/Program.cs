using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Rowfall.Highscores;

// Standalone highscore server:
//   dotnet run --project src/Rowfall.Highscores -- [--urls URLS] [--db PATH]
// The signing key comes from ROWFALL_HIGHSCORE_KEY, else from "highscore.key" in
// appsettings.json of the working directory; never from the command line or the source.

const string KeyVariable = "ROWFALL_HIGHSCORE_KEY";
const string SettingsFile = "appsettings.json";
const string KeySetting = "highscore.key";

var urls = "http://127.0.0.1:5080";
var dbPath = "highscores.db";
for (var i = 0; i < args.Length; i++)
{
    var (name, value) = SplitOption(args[i]);
    if (name is not ("--urls" or "--db"))
    {
        return Fail($"Unknown argument \"{args[i]}\". Options: --urls URLS, --db PATH.");
    }
    if (value is null)
    {
        if (i + 1 >= args.Length)
        {
            return Fail($"Missing value for {name}.");
        }
        value = args[++i];
    }
    if (name == "--urls")
    {
        urls = value;
    }
    else
    {
        dbPath = value;
    }
}

var key = Environment.GetEnvironmentVariable(KeyVariable);
if (string.IsNullOrEmpty(key))
{
    var settingsPath = Path.Combine(Directory.GetCurrentDirectory(), SettingsFile);
    try
    {
        key = new ConfigurationBuilder().AddJsonFile(settingsPath, optional: true).Build()[KeySetting];
    }
    catch (Exception ex) when (ex is InvalidDataException or FormatException or IOException)
    {
        return Fail($"Cannot read {settingsPath}: {ex.Message}");
    }
    if (string.IsNullOrEmpty(key))
    {
        return Fail($"No highscore key configured: set the environment variable {KeyVariable} " +
                    $"or \"{KeySetting}\" in {settingsPath}. Refusing to start.");
    }
}

HighscoreServer server;
try
{
    server = await HighscoreServer.StartAsync(dbPath, key, urls);
}
catch (Exception ex)
{
    return Fail($"Cannot start the highscore server: {ex.Message}");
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

    Console.WriteLine($"Highscore server listening on {server.BaseAddress} (database {Path.GetFullPath(dbPath)})");
    try
    {
        await Task.Delay(Timeout.Infinite, stop.Token);
    }
    catch (OperationCanceledException)
    {
    }
    Console.WriteLine("Highscore server stopping");
}
return 0;

static (string Name, string? Value) SplitOption(string arg)
{
    var equals = arg.IndexOf('=');
    return equals < 0 ? (arg, null) : (arg[..equals], arg[(equals + 1)..]);
}

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 2;
}
