/*
 * Starts servers directly through HighscoreServer, without RunningServer, because the listening
 * address and certificate are what is being tested. Two tests fetch /healthz, over TLS and over a
 * Unix socket, to show that the address works; the others expect HighscoreStartException with a
 * message that names the cause. Certificates, sockets and databases live in one temporary
 * directory per test.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Rowfall.Highscores.Tests;

/// <summary>Where the server listens: Kestrel holding the certificate itself, a Unix socket, addresses it refuses.</summary>
public sealed class HttpsTests : IDisposable
{
    private const string Key = RunningServer.Key;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases don't share these
    /// files.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("rowfall-highscores-tls-").FullName;

    /// <summary>
    /// Runs after the test method has ended, when its "await using" server has already stopped and
    /// let go of its files.
    /// </summary>
    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public async Task AnHttpsAddressWithACertificateFile_ServesTheGame()
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Starting a day back and ending a day ahead keeps small clock differences from making the
        // certificate invalid.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var path = Path.Combine(_directory, "server.pfx");
        // The PFX form carries the private key along with the certificate; the server needs both
        // for the TLS handshake.
        File.WriteAllBytes(path, certificate.Export(X509ContentType.Pfx, "pfx-pw"));

        await using var server = await HighscoreServer.StartAsync(new HighscoreServerOptions
        {
            Key = Key,
            Urls = "https://127.0.0.1:0",
            SqlitePath = Path.Combine(_directory, "scores.db"),
            CertificatePath = path,
            CertificatePassword = "pfx-pw",
        });
        // A self-signed certificate fails normal chain validation. Comparing thumbprints accepts
        // this one alone, and also proves that the server presents the one from the file. A
        // missing certificate compares as null and is refused.
        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint,
        };
        using var http = new HttpClient(handler);

        Assert.StartsWith("https://127.0.0.1:", server.BaseAddress);
        Assert.Equal("ok", await http.GetStringAsync(server.BaseAddress + "/healthz"));
    }

    [Fact]
    public async Task ABrokenCertificateFile_IsRefusedAtStartWithTheFileNamed()
    {
        var path = Path.Combine(_directory, "broken.pfx");
        File.WriteAllText(path, "not a certificate");

        // ThrowsAsync wants this exact exception type, so a raw cryptography or file exception
        // escaping from the start would fail the test.
        var refused = await Assert.ThrowsAsync<HighscoreStartException>(() => HighscoreServer.StartAsync(new HighscoreServerOptions
        {
            Key = Key,
            Urls = "https://127.0.0.1:0",
            SqlitePath = Path.Combine(_directory, "scores.db"),
            CertificatePath = path,
        }));

        Assert.Contains("Cannot load the certificate " + path, refused.Message);
    }

    [Theory]
    [InlineData("http://scores.example:5080", "names a host")]
    [InlineData("ftp://127.0.0.1:5080", "must start with http:// or https://")]
    [InlineData("127.0.0.1:5080", "is not a URL")]
    public async Task AnAddressTheServerCannotListenOn_IsRefusedAtStartWithTheReason(string url, string reason)
    {
        // The cases are a host name instead of an IP address, an unsupported scheme and no scheme
        // at all; each must get its own reason.
        var refused = await Assert.ThrowsAsync<HighscoreStartException>(() => HighscoreServer.StartAsync(new HighscoreServerOptions
        {
            Key = Key,
            Urls = url,
            SqlitePath = Path.Combine(_directory, "scores.db"),
        }));

        Assert.Contains(reason, refused.Message);
    }

    [Fact]
    public async Task AUnixSocketAddress_ServesTheGame()
    {
        // Systems limit a socket path to roughly a hundred bytes, so keep the directory prefix and
        // file name short.
        var socket = Path.Combine(_directory, "highscores.sock");
        await using var server = await HighscoreServer.StartAsync(new HighscoreServerOptions
        {
            Key = Key,
            Urls = "http://unix:" + socket,
            SqlitePath = Path.Combine(_directory, "scores.db"),
        });
        // HttpClient has no URL form for a socket file, so the callback ignores the requested
        // endpoint and connects to the path.
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (_, cancel) =>
            {
                var client = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix,
                    System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                await client.ConnectAsync(new System.Net.Sockets.UnixDomainSocketEndPoint(socket), cancel);
                // With ownsSocket, closing the stream also closes the socket.
                return new System.Net.Sockets.NetworkStream(client, ownsSocket: true);
            },
        };
        using var http = new HttpClient(handler);

        // The host name only makes the URL valid; the callback above means it is never resolved.
        Assert.Equal("ok", await http.GetStringAsync("http://localhost/healthz"));
    }
}
