/*
 * Plays an operator at a terminal: it starts the server program as a child process with "names"
 * arguments while another server, in the test process, keeps serving the same database. RunAsync
 * builds that process, feeds it the typed answer and returns its exit code and both output
 * streams. The test seeds three scores over HTTP, runs the commands one after another, and checks
 * the exit codes and texts. It then asks the running server for the table, so a change must have
 * gone through the shared store. The commands build on each other, so their order matters.
 */
using System.Diagnostics;
using System.Globalization;

namespace Rowfall.Highscores.Tests;

/// <summary>The "names" admin commands of the server program, run as an operator runs them, on each store.</summary>
public sealed class AdminCommandsTests
{
    private const string Key = RunningServer.Key;

    public static TheoryData<string> Stores => StoreCases.Kinds;

    [Theory, MemberData(nameof(Stores))]
    public async Task ListRemoveRename_AskFirst_ChangeTheTable_AndLogTheChange(string store)
    {
        await using var run = await RunningServer.StartAsync(store);
        foreach (var (name, score) in new[] { ("Ann", 1200), ("Eve", 900), ("Bob", 700) })
        {
            Assert.Equal(200, (await run.Client.PostScoreAsync(name, score)).Status);
        }

        var list = await RunAsync(run.Database, "", "names", "list");
        // Declining comes first and must leave Eve in place, or the confirmed removal on the next
        // line would find no such name.
        var declined = await RunAsync(run.Database, "no\n", "names", "remove", "Eve");
        var removed = await RunAsync(run.Database, "yes\n", "names", "remove", "Eve");
        // Ann still exists here, so this rename has to fail and leave Bob alone for the next one,
        // which frees "Bob".
        var taken = await RunAsync(run.Database, "", "names", "rename", "Bob", "Ann", "--yes");
        var renamed = await RunAsync(run.Database, "", "names", "rename", "Bob", "Rob", "--yes");
        var missing = await RunAsync(run.Database, "", "names", "remove", "Zed", "--yes");
        var badName = await RunAsync(run.Database, "", "names", "rename", "Rob", "Ro;b", "--yes");

        Assert.Equal((0, "1;Ann;android;1200\n2;Eve;android;900\n3;Bob;android;700\n"), (list.ExitCode, list.Output));
        Assert.Equal(1, declined.ExitCode);
        Assert.Contains("Remove \"Eve\" (score 900)? Type yes to go on:", declined.Output);
        Assert.Contains("Nothing changed.", declined.Output);
        Assert.Equal(0, removed.ExitCode);
        Assert.Contains("Admin: removed the name \"Eve\" (score 900)", removed.Output);
        Assert.Equal(1, taken.ExitCode);
        Assert.Contains("\"Ann\" is taken already", taken.Error);
        Assert.Equal(0, renamed.ExitCode);
        Assert.Contains("Admin: renamed \"Bob\" to \"Rob\"", renamed.Output);
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("no name \"Zed\"", missing.Error);
        Assert.Equal(1, badName.ExitCode);
        Assert.Contains("separator", badName.Error);

        // The running server sees it at once: Eve is free again, Rob keeps Bob's score and rank.
        Assert.Equal(new[] { ("Ann", "1200"), ("Rob", "700") }, await run.Client.EntriesAsync());
        Assert.Equal((200, "0"), await run.Client.RegisterAsync("Eve"));
        Assert.Equal((200, "0"), await run.Client.RegisterAsync("Bob"));
    }

    private static async Task<(int ExitCode, string Output, string Error)> RunAsync(TestDatabase database, string input,
        params string[] args)
    {
        var options = database.Options(Key);
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        // The program is the server's own dll beside the tests, so it is passed as the first
        // argument to the dotnet host.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Rowfall.Highscores.dll"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        // Settings inherited from the developer's shell would otherwise reach the child. ToList
        // takes a snapshot of the names, because the loop removes entries from the collection it
        // reads.
        foreach (var name in info.Environment.Keys.Where(n => n.StartsWith("ROWFALL_HIGHSCORE_", StringComparison.Ordinal)).ToList())
        {
            info.Environment.Remove(name);
        }
        info.Environment["ROWFALL_HIGHSCORE_KEY"] = Key;
        // Just one store variable is set, the one that matches the database under test.
        if (options.PostgresConnectionString is { } postgres)
        {
            info.Environment["ROWFALL_HIGHSCORE_PG"] = postgres;
        }
        else
        {
            info.Environment["ROWFALL_HIGHSCORE_DB"] = options.SqlitePath;
        }
        using var process = Process.Start(info)!;
        await process.StandardInput.WriteAsync(input);
        // Closing the input gives the child an end of input, so a prompt without an answer cannot
        // wait for ever.
        process.StandardInput.Close();
        // Both reads start before the wait for exit; a child that filled an unread pipe would
        // block and never end.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output, await error);
    }
}
