using System.Text;

namespace Rowfall.Platform;

/// <summary>
/// The HTTP client: GET and form POST in the background. The returned task never faults: transport failures,
/// timeouts and error statuses come back as an <see cref="HttpResult"/> with an error. A timed routine waits for it
/// with <see cref="Wait.Until"/>, so the result is read on the frame loop.
/// </summary>
public sealed class HttpService : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _client;
    private readonly CancellationTokenSource _shutdown = new();

    public HttpService(TimeSpan? timeout = null)
    {
        Timeout = timeout ?? DefaultTimeout;
        // The per-request timeout is ours (a linked token), so the client's own stays out of the way.
        _client = new HttpClient(new SocketsHttpHandler { ConnectTimeout = Timeout, AllowAutoRedirect = false })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>Longest wait for a whole request, connection to last byte of the body.</summary>
    public TimeSpan Timeout { get; set; }

    public Task<HttpResult> Get(string url) => Send(() => new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>An HTML form post (application/x-www-form-urlencoded, UTF-8), fields in the given order.</summary>
    public Task<HttpResult> PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var list = fields.ToList();
        return Send(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) });
    }

    /// <summary>A post of raw bytes (a replay file).</summary>
    public Task<HttpResult> PostBytes(string url, byte[] body, string contentType = "application/octet-stream") =>
        Send(() =>
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        });

    private Task<HttpResult> Send(Func<HttpRequestMessage> makeRequest) => Task.Run(() => SendAsync(makeRequest));

    /// <summary>Largest answer body taken in; a longer one is an unreadable answer, not read to its end.</summary>
    public const int DefaultMaxAnswerBytes = 256 * 1024;

    /// <summary>Largest answer body taken in, in bytes.</summary>
    public int MaxAnswerBytes { get; set; } = DefaultMaxAnswerBytes;

    private async Task<HttpResult> SendAsync(Func<HttpRequestMessage> makeRequest)
    {
        var timeout = Timeout;
        int limit = MaxAnswerBytes;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        cts.CancelAfter(timeout);
        try
        {
            using var request = makeRequest();
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token)
                .ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength > limit)
                return new HttpResult(status, "", $"answer of {response.Content.Headers.ContentLength} bytes exceeds {limit} bytes", unreadableAnswer: true);
            var body = await ReadCapped(response.Content, limit, cts.Token).ConfigureAwait(false);
            if (body == null)
                return new HttpResult(status, "", $"answer exceeds {limit} bytes", unreadableAnswer: true);
            var text = Encoding.UTF8.GetString(body);
            string? error = response.IsSuccessStatusCode ? null : $"HTTP/{response.Version} {status} {Reason(response)}";
            return new HttpResult(status, text, error);
        }
        catch (OperationCanceledException) when (_shutdown.IsCancellationRequested)
        {
            return new HttpResult(0, "", "Request aborted");
        }
        catch (OperationCanceledException)
        {
            return new HttpResult(0, "", $"Request timeout after {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e)
        {
            // Any failure (an unsupported scheme, a bad address, a broken connection) is a result, never a fault.
            return new HttpResult(0, "", Describe(e));
        }
    }

    /// <summary>The body, or null when it is longer than <paramref name="limit"/> bytes (reading stops there).</summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, int limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0)
                return buffer.ToArray();
            if (buffer.Length + n > limit)
                return null;
            buffer.Write(chunk, 0, n);
        }
    }

    private static string Reason(HttpResponseMessage response) =>
        string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;

    private static string Describe(Exception e)
    {
        // The innermost message names the actual cause ("Connection refused"), the outer one the request.
        var inner = e;
        while (inner.InnerException != null)
            inner = inner.InnerException;
        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }

    public void Dispose()
    {
        _shutdown.Cancel();
        _client.Dispose();
    }
}
