using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Rowfall.LoadTest;

/// <summary>One standalone highscore server process, started as an operator would start it.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public string BaseAddress { get; }

    /// <summary>
    /// Starts the server in <paramref name="workDirectory"/> (whose appsettings.json holds the load test's
    /// settings) with <paramref name="args"/>, pinned to the cores in <paramref name="cpus"/> (a taskset list)
    /// when given, and waits until it listens.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string serverDll, string workDirectory, string key,
        IReadOnlyDictionary<string, string> environment, string? cpus, params string[] args)
    {
        var info = new ProcessStartInfo(cpus is null ? DotnetHost() : "taskset")
        {
            WorkingDirectory = workDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (cpus is not null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus);
            info.ArgumentList.Add(DotnetHost());
        }
        info.ArgumentList.Add(serverDll);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        info.Environment["ROWFALL_HIGHSCORE_KEY"] = key;
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }
        var process = Process.Start(info)!;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                var match = ListeningLine().Match(line);
                if (match.Success)
                {
                    // Keep draining, so a full pipe never stalls the server.
                    _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                    _ = Task.Run(async () =>
                    {
                        while (await process.StandardError.ReadLineAsync() is { } error)
                        {
                            Console.Error.WriteLine("server: " + error);
                        }
                    });
                    return new ServerProcess(process, match.Groups[1].Value);
                }
            }
            throw new InvalidOperationException("the server exited before listening: " + await process.StandardError.ReadToEndAsync());
        }
        catch
        {
            // A server that never came up is not left running.
            if (!process.HasExited)
            {
                process.Kill();
            }
            process.Dispose();
            throw;
        }
    }

    /// <summary>Ends the process at once, as kill -9 does: nothing in flight is finished.</summary>
    public void Kill() => _process.Kill();

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    [GeneratedRegex(@"listening on (http://\S+)")]
    private static partial Regex ListeningLine();
}
