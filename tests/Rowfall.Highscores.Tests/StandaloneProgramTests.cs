using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Rowfall.Highscores.Tests;

/// <summary>Runs the built server program as its own process, as an operator would.</summary>
public sealed partial class StandaloneProgramTests : IDisposable
{
    private const string Key = "standalone-key-123";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly string _directory = Directory.CreateTempSubdirectory("rowfall-highscores-run-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public async Task WithoutKey_RefusesToStartWithAMessage()
    {
        using var process = Start(environmentKey: null, "--urls", "http://127.0.0.1:0");
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(StartTimeout);
        await process.WaitForExitAsync(timeout.Token);

        Assert.NotEqual(0, process.ExitCode);
        Assert.Contains("ROWFALL_HIGHSCORE_KEY", await stderr);
        Assert.Contains("highscore.key", await stderr);
    }

    [Theory]
    [InlineData("environment")]
    [InlineData("settings file")]
    public async Task WithKey_ServesSignedPostsOnTheGivenAddressAndDatabase(string keySource)
    {
        if (keySource == "settings file")
        {
            File.WriteAllText(Path.Combine(_directory, "appsettings.json"), $$"""{ "highscore.key": "{{Key}}" }""");
        }
        var dbPath = Path.Combine(_directory, "data", "scores.db");
        using var process = Start(keySource == "environment" ? Key : null, "--urls", "http://127.0.0.1:0", "--db", dbPath);
        try
        {
            var baseAddress = await ReadListeningAddressAsync(process);
            using var client = new WireClient(baseAddress, Key);

            Assert.Equal(200, (await client.PostScoreAsync("Ann", 1200)).Status);
            Assert.Equal("1;Ann;android;1200\n", await client.TableAsync());
            Assert.True(File.Exists(dbPath));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    private Process Start(string? environmentKey, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Rowfall.Highscores.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = _directory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        info.Environment.Remove("ROWFALL_HIGHSCORE_KEY");
        if (environmentKey is not null)
        {
            info.Environment["ROWFALL_HIGHSCORE_KEY"] = environmentKey;
        }
        return Process.Start(info)!;
    }

    private static async Task<string> ReadListeningAddressAsync(Process process)
    {
        using var timeout = new CancellationTokenSource(StartTimeout);
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            var match = ListeningLine().Match(line);
            if (match.Success)
            {
                return match.Groups[1].Value;
            }
        }
        throw new InvalidOperationException("server exited before listening: " + await process.StandardError.ReadToEndAsync());
    }

    [GeneratedRegex(@"listening on (http://\S+)")]
    private static partial Regex ListeningLine();
}
