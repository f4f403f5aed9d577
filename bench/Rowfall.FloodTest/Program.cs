using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Rowfall.FloodTest;

/// <summary>
/// A flood of idle connections from one address against a real server process under an open-file limit, and real
/// requests from another loopback address before (quiet) and during the flood. Prints name=value lines.
/// </summary>
public static partial class Program
{
    private const string Key = "flood-test-key-012";
    private static readonly string[] Configurations = ["Release", "Debug"];

    public static async Task<int> Main(string[] args)
    {
        var idle = 10_000;
        var requests = 400;
        var fileLimit = 4096;
        var seconds = 20.0;
        var extra = new List<string>();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--idle": idle = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--requests": requests = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--ulimit": fileLimit = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--setting": extra.Add(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; options: --idle N --requests M --ulimit L --seconds S " +
                                            "--setting NAME=VALUE (a ROWFALL_HIGHSCORE_ variable for the server, repeatable)");
                    return 2;
            }
        }
        var work = Directory.CreateTempSubdirectory("rowfall-flood-").FullName;
        try
        {
            await using var server = await Server.StartAsync(FindServer(), work, fileLimit, extra);
            Console.WriteLine($"open_file_limit={fileLimit}");
            Console.WriteLine($"idle_connections={idle}");
            Console.WriteLine($"settings={string.Join(' ', extra)}");

            // Warm-up, not counted: the first requests pay for the JIT on both sides.
            await RealRequestsAsync(server.BaseAddress, 100);
            var quiet = await RealRequestsAsync(server.BaseAddress, requests);
            Print("quiet", quiet, requests);

            using var flood = new Flood(server.Port, idle);
            var floodTask = flood.RunAsync();
            // Let the flood reach its size before the real requests come.
            var rampEnd = DateTime.UtcNow.AddSeconds(Math.Min(10, seconds / 2));
            while (DateTime.UtcNow < rampEnd && flood.Open < idle)
            {
                await Task.Delay(100);
            }
            var linesBefore = server.LogLines;
            var bytesBefore = server.LogBytes;
            var watch = Stopwatch.StartNew();
            var openAtStart = flood.Open;
            var during = await RealRequestsAsync(server.BaseAddress, requests);
            var rest = TimeSpan.FromSeconds(seconds) - watch.Elapsed;
            if (rest > TimeSpan.Zero)
            {
                await Task.Delay(rest);
            }
            var floodSeconds = watch.Elapsed.TotalSeconds;
            Console.WriteLine($"flood_open_when_requests_began={openAtStart}");
            Console.WriteLine($"flood_connects={flood.Connects}");
            Console.WriteLine($"flood_closed_by_server={flood.ClosedByServer}");
            Console.WriteLine($"flood_connect_failures={flood.ConnectFailures}");
            Print("flood", during, requests);
            Console.WriteLine($"flood_seconds={floodSeconds:0.0}");
            Console.WriteLine($"log_lines_during_flood={server.LogLines - linesBefore}");
            Console.WriteLine($"log_bytes_during_flood={server.LogBytes - bytesBefore}");
            flood.Stop();
            await floodTask;
            var after = await RealRequestsAsync(server.BaseAddress, Math.Min(requests, 50));
            Print("after", after, Math.Min(requests, 50));
            Console.WriteLine($"server_alive={!server.HasExited}");
            Console.WriteLine($"server_exit_code={(server.HasExited ? server.ExitCode.ToString(CultureInfo.InvariantCulture) : "none")}");
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void Print(string phase, List<double?> results, int requests)
    {
        var answered = results.Where(r => r is not null).Select(r => r!.Value).Order().ToList();
        Console.WriteLine($"{phase}_requests={requests}");
        Console.WriteLine($"{phase}_answered={answered.Count}");
        Console.WriteLine($"{phase}_answered_share={(double)answered.Count / requests:0.000}");
        if (answered.Count > 0)
        {
            Console.WriteLine($"{phase}_p50_ms={answered[answered.Count / 2]:0.0}");
            Console.WriteLine($"{phase}_p99_ms={answered[Math.Min(answered.Count - 1, (int)Math.Ceiling(answered.Count * 0.99) - 1)]:0.0}");
        }
    }

    // Real players: from 127.0.0.2, a table fetch and a signed post each, 8 at a time, the game's 10 s timeout.
    // Null for a request not answered 200 in time.
    private static async Task<List<double?>> RealRequestsAsync(string baseAddress, int count)
    {
        using var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 8,
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(baseAddress + "/"), Timeout = TimeSpan.FromSeconds(10) };
        var results = new double?[count];
        var next = -1;
        async Task Worker()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                var started = Stopwatch.GetTimestamp();
                try
                {
                    HttpResponseMessage response;
                    if (i % 2 == 0)
                    {
                        response = await http.GetAsync("TessaroqDatabase/display.php");
                    }
                    else
                    {
                        var name = "R" + (i % 97).ToString(CultureInfo.InvariantCulture);
                        var score = i.ToString(CultureInfo.InvariantCulture);
                        var hash = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(name + score + Key)));
                        response = await http.PostAsync("TessaroqDatabase/addscore.php", new FormUrlEncodedContent(
                        [
                            new("namePost", name), new("scorePost", score), new("platformPost", "android"), new("hashPost", hash),
                        ]));
                    }
                    using (response)
                    {
                        await response.Content.ReadAsStringAsync();
                        results[i] = response.IsSuccessStatusCode ? Stopwatch.GetElapsedTime(started).TotalMilliseconds : null;
                    }
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
                {
                    results[i] = null;
                }
            }
        }
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Worker()));
        return [.. results];
    }

    private static string FindServer()
    {
        var candidates = Configurations.Select(configuration => Path.GetFullPath(Path.Combine(
            AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Rowfall.Highscores", "bin", configuration, "net10.0",
            "Rowfall.Highscores.dll")));
        return candidates.FirstOrDefault(File.Exists)
               ?? throw new FileNotFoundException("build src/Rowfall.Highscores first: " + string.Join(", ", candidates));
    }

    /// <summary>The server under `ulimit -n`, its stdout counted (the log an attack would grow).</summary>
    private sealed partial class Server : IAsyncDisposable
    {
        private readonly Process _process;
        private long _lines;
        private long _bytes;

        private Server(Process process) => _process = process;

        public string BaseAddress { get; private set; } = "";

        public int Port => new Uri(BaseAddress).Port;

        public long LogLines => Interlocked.Read(ref _lines);

        public long LogBytes => Interlocked.Read(ref _bytes);

        public bool HasExited => _process.HasExited;

        public int ExitCode => _process.ExitCode;

        public static async Task<Server> StartAsync(string dll, string work, int fileLimit, List<string> settings)
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            var info = new ProcessStartInfo("bash")
            {
                WorkingDirectory = work,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add($"ulimit -n {fileLimit} && exec \"$0\" \"$1\" --urls http://127.0.0.1:0 --db scores.db");
            info.ArgumentList.Add(host);
            info.ArgumentList.Add(dll);
            info.Environment["ROWFALL_HIGHSCORE_KEY"] = Key;
            // No post rate limit: the real requests all come from one address too.
            info.Environment["ROWFALL_HIGHSCORE_POSTS_PER_MINUTE"] = "0";
            foreach (var setting in settings)
            {
                var equals = setting.IndexOf('=');
                info.Environment["ROWFALL_HIGHSCORE_" + setting[..equals]] = setting[(equals + 1)..];
            }
            var server = new Server(Process.Start(info)!);
            var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            _ = Task.Run(async () =>
            {
                while (await server._process.StandardOutput.ReadLineAsync() is { } line)
                {
                    Interlocked.Increment(ref server._lines);
                    Interlocked.Add(ref server._bytes, line.Length + 1);
                    if (ListeningLine().Match(line) is { Success: true } match)
                    {
                        listening.TrySetResult(match.Groups[1].Value);
                    }
                }
                listening.TrySetException(new InvalidOperationException("the server ended before listening"));
            });
            _ = Task.Run(async () =>
            {
                while (await server._process.StandardError.ReadLineAsync() is { } line)
                {
                    Console.Error.WriteLine("server: " + line);
                }
            });
            server.BaseAddress = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return server;
        }

        public async ValueTask DisposeAsync()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                await _process.WaitForExitAsync();
            }
            _process.Dispose();
        }

        [GeneratedRegex(@"listening on (http://[^\s""]+)")]
        private static partial Regex ListeningLine();
    }

    /// <summary>N slots, each an idle connection from 127.0.0.1 that is opened again whenever the server closes it.</summary>
    private sealed class Flood(int port, int slots) : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private int _open;
        private long _connects;
        private long _closed;
        private long _failures;

        public int Open => Volatile.Read(ref _open);

        public long Connects => Interlocked.Read(ref _connects);

        public long ClosedByServer => Interlocked.Read(ref _closed);

        public long ConnectFailures => Interlocked.Read(ref _failures);

        public Task RunAsync() => Task.WhenAll(Enumerable.Range(0, slots).Select(_ => SlotAsync(_stop.Token)));

        public void Stop() => _stop.Cancel();

        public void Dispose() => _stop.Dispose();

        private async Task SlotAsync(CancellationToken stop)
        {
            var buffer = new byte[16];
            while (!stop.IsCancellationRequested)
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), stop);
                    Interlocked.Increment(ref _connects);
                    Interlocked.Increment(ref _open);
                    try
                    {
                        // Sends nothing; waits until the server closes the connection.
                        while (await socket.ReceiveAsync(buffer, SocketFlags.None, stop) > 0)
                        {
                        }
                        Interlocked.Increment(ref _closed);
                    }
                    finally
                    {
                        Interlocked.Decrement(ref _open);
                    }
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                catch (SocketException)
                {
                    Interlocked.Increment(ref _failures);
                }
                try
                {
                    await Task.Delay(50, stop);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }
}
