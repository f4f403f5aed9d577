/*
 * Serves canned HTTP/1.1 answers on a loopback port, so a test can point a client at BaseAddress
 * and inspect what it sent. The constructor starts the listener and an accept loop, which hands
 * each connection to its own Serve task. Serve reads one request, adds it to Requests, then either
 * answers from the current Body and Status or holds the connection open. Requests is shared
 * between those tasks and the test, and its own list object is the lock. Dispose ends the loop and
 * the pending waits through one cancellation token.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Rowfall.Tests.Online;

/// <summary>
/// A loopback HTTP responder with a fixed answer, for bodies and failures the real server never sends.
/// Records each request's method, path, content type and body.
/// </summary>
internal sealed class StubHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several stubs can run at once; the real number
    /// is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public StubHttpServer(string body, int status = 200, bool silent = false)
    {
        Body = body;
        Status = status;
        Silent = silent;
        _listener.Start();
        // Started last, once the answer fields are set and the listener is bound; it runs
        // unawaited until Dispose.
        _ = AcceptLoop();
    }

    public string Body;
    public int Status;
    /// <summary>Accept the connection but never answer.</summary>
    public bool Silent;

    public List<(string Method, string Path, string ContentType, string Body)> Requests { get; } = new();

    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public int RequestCount
    {
        get { lock (Requests) return Requests.Count; }
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so a connection held open by Silent does not keep the next one from
                // being accepted.
                _ = Serve(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var buffer = new List<byte>();
                var chunk = new byte[4096];
                int headerEnd = -1;
                // A read may end anywhere, even inside the blank line, so the whole buffer is
                // searched again after each chunk.
                while (headerEnd < 0)
                {
                    int n = await stream.ReadAsync(chunk, _stop.Token);
                    if (n == 0)
                        return;
                    buffer.AddRange(chunk.AsSpan(0, n).ToArray());
                    headerEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray());
                }
                var head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray()).Split("\r\n");
                int length = 0;
                string contentType = "";
                foreach (var line in head.Skip(1))
                {
                    var colon = line.IndexOf(':');
                    var name = line[..colon].Trim().ToLowerInvariant();
                    var value = line[(colon + 1)..].Trim();
                    if (name == "content-length")
                        length = int.Parse(value);
                    else if (name == "content-type")
                        contentType = value;
                }
                // The body starts 4 bytes after headerEnd, past the blank line. With headerEnd 50
                // and a length of 10, reading goes on until 64 bytes are held, or until the client
                // closes early.
                while (buffer.Count - headerEnd - 4 < length)
                {
                    int n = await stream.ReadAsync(chunk, _stop.Token);
                    if (n == 0)
                        break;
                    buffer.AddRange(chunk.AsSpan(0, n).ToArray());
                }
                var body = Encoding.UTF8.GetString(buffer.GetRange(headerEnd + 4, buffer.Count - headerEnd - 4).ToArray());
                var parts = head[0].Split(' ');
                // Recorded before the answer is written, so a client that has its response can
                // already be found in Requests.
                lock (Requests)
                    Requests.Add((parts[0], parts[1], contentType, body));
                if (Silent)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                // Content-Length counts bytes, not characters: "é" is one character but two bytes
                // in UTF-8.
                var bytes = Encoding.UTF8.GetBytes(Body);
                var answer = $"HTTP/1.1 {Status} Stub\r\nContent-Type: text/plain; charset=utf-8\r\n" +
                             $"Content-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), _stop.Token);
                await stream.WriteAsync(bytes, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
            {
            }
        }
    }

    /// <summary>
    /// Returns the index of the first match, or -1 when the pattern is absent or longer than the
    /// data.
    /// </summary>
    private static int IndexOf(List<byte> data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Count; i++)
        {
            int j = 0;
            while (j < pattern.Length && data[i + j] == pattern[j])
                j++;
            if (j == pattern.Length)
                return i;
        }
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
