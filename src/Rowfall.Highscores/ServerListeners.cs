using System.Collections.Concurrent;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Rowfall.Highscores;

/// <summary>
/// Where Kestrel listens and what it lets in: the addresses of the game's requests and of /metrics, a ceiling
/// on open connections that stays under the open-file limit, a per-address ceiling, idle and header timeouts.
/// </summary>
internal static partial class ServerListeners
{
    /// <summary>Connection item set on connections to a metrics address.</summary>
    public const string MetricsItem = "rowfall.metrics";

    /// <summary>The default ceiling on open connections: three quarters of the open-file limit.</summary>
    public static long DefaultMaxConnections() => Math.Max(16, Math.Min(OpenFileLimit() * 3 / 4, 1_000_000));

    /// <summary>The process's open-file limit (the soft limit, which .NET raises to the hard one at start).</summary>
    public static long OpenFileLimit()
    {
        int resource;
        if (OperatingSystem.IsLinux())
        {
            resource = 7;
        }
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            resource = 8;
        }
        else
        {
            // Windows has no per-process socket limit of this kind.
            return 16_384;
        }
        try
        {
            return GetRLimit(resource, out var limit) == 0 ? (long)Math.Min(limit.Current, long.MaxValue) : 1024;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return 1024;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [LibraryImport("libc", EntryPoint = "getrlimit")]
    private static partial int GetRLimit(int resource, out RLimit limit);

    /// <summary>Kestrel's limits and listening addresses for <paramref name="options"/>.</summary>
    /// <returns>The listen options made, game addresses first, then metrics addresses.</returns>
    public static (List<ListenOptions> Game, List<ListenOptions> Metrics) Configure(KestrelServerOptions kestrel,
        HighscoreServerOptions options, ConnectionLimiter limiter)
    {
        kestrel.AddServerHeader = false;
        kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
        kestrel.Limits.MaxConcurrentConnections = options.MaxConcurrentConnections ?? DefaultMaxConnections();
        kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
        kestrel.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
        kestrel.Limits.KeepAliveTimeout = options.IdleTimeout;
        List<ListenOptions> game = [], metrics = [];
        foreach (var url in Split(options.Urls))
        {
            game.Add(Listen(kestrel, url, options, listen => listen.Use(next => connection => limiter.RunAsync(connection, next))));
        }
        foreach (var url in Split(options.MetricsUrls))
        {
            metrics.Add(Listen(kestrel, url, options, listen => listen.Use(next => connection =>
            {
                connection.Items[MetricsItem] = true;
                return next(connection);
            })));
        }
        return (game, metrics);
    }

    /// <summary>The address a listener is bound to, as a base address without a trailing "/".</summary>
    public static string Describe(ListenOptions listen, string scheme) => listen.EndPoint switch
    {
        IPEndPoint ip => $"{scheme}://{(ip.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ip.Address}]" : ip.Address.ToString())}:{ip.Port}",
        System.Net.Sockets.UnixDomainSocketEndPoint unix => $"{scheme}://unix:{unix}",
        var other => $"{scheme}://{other}",
    };

    private static string[] Split(string? urls) =>
        (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static ListenOptions Listen(KestrelServerOptions kestrel, string url, HighscoreServerOptions options,
        Action<ListenOptions> configure)
    {
        BindingAddress address;
        try
        {
            address = BindingAddress.Parse(url);
        }
        catch (FormatException)
        {
            throw new HighscoreStartException($"The address \"{url}\" is not a URL like http://127.0.0.1:5080.");
        }
        var https = address.Scheme.Equals("https", StringComparison.OrdinalIgnoreCase);
        if (!https && !address.Scheme.Equals("http", StringComparison.OrdinalIgnoreCase))
        {
            throw new HighscoreStartException($"The address \"{url}\" must start with http:// or https://.");
        }
        if (https && options.CertificatePath is null)
        {
            throw new HighscoreStartException(
                $"The address \"{url}\" is https:// but no certificate is set: give \"highscore.certificate\" " +
                "(ROWFALL_HIGHSCORE_CERTIFICATE), or listen on http:// behind a proxy that ends TLS (see the README).");
        }
        ListenOptions? made = null;
        void Use(ListenOptions listen)
        {
            made = listen;
            if (https)
            {
                listen.UseHttps(LoadCertificate(options));
            }
            configure(listen);
        }
        if (address.IsUnixPipe)
        {
            kestrel.ListenUnixSocket(address.UnixPipePath, Use);
        }
        else if (address.Host is "*" or "+" or "0.0.0.0" or "[::]")
        {
            kestrel.ListenAnyIP(address.Port, Use);
        }
        else if (address.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            kestrel.Listen(IPAddress.Loopback, address.Port, Use);
        }
        else if (IPAddress.TryParse(address.Host.Trim('[', ']'), out var ip))
        {
            kestrel.Listen(ip, address.Port, Use);
        }
        else
        {
            throw new HighscoreStartException(
                $"The address \"{url}\" names a host; listen on an IP address, localhost or * (for every address).");
        }
        return made!;
    }

    private static System.Security.Cryptography.X509Certificates.X509Certificate2 LoadCertificate(HighscoreServerOptions options)
    {
        var path = options.CertificatePath!;
        try
        {
            return options.CertificateKeyPath is { } keyPath
                ? System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromEncryptedPemFile(path,
                    options.CertificatePassword ?? "", keyPath)
                : System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(path,
                    options.CertificatePassword);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException
                                       or System.Security.Cryptography.CryptographicException)
        {
            throw new HighscoreStartException($"Cannot load the certificate {path}: {ex.Message}");
        }
    }
}

/// <summary>
/// Counts open connections per client address and closes the ones over the limit at once. A refusal is logged once
/// per address and <see cref="LogEvery"/>, with the count of those since, so a flood writes a line every few seconds.
/// </summary>
internal sealed partial class ConnectionLimiter(HighscoreServerOptions options, ILogger log, ServerMetrics metrics)
{
    public static readonly TimeSpan LogEvery = TimeSpan.FromSeconds(10);

    private readonly ConcurrentDictionary<IPAddress, int> _open = new();
    private readonly ConcurrentDictionary<IPAddress, Refusals> _refused = new();

    public async Task RunAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var limit = options.MaxConnectionsPerAddress;
        if (limit <= 0 || connection.RemoteEndPoint is not IPEndPoint { Address: var address }
                       || options.KnownProxies.Contains(address))
        {
            await next(connection);
            return;
        }
        if (_open.AddOrUpdate(address, 1, (_, count) => count + 1) > limit)
        {
            Release(address);
            metrics.ConnectionRefused("per address limit");
            if (_refused.GetOrAdd(address, _ => new Refusals()).Count(out var since))
            {
                Refused(log, address.ToString(), limit, since);
            }
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Release(address);
        }
    }

    private void Release(IPAddress address)
    {
        if (_open.AddOrUpdate(address, 0, (_, count) => count - 1) <= 0)
        {
            _open.TryRemove(KeyValuePair.Create(address, 0));
        }
        // Addresses that stopped being refused are forgotten, so the table does not grow with every attacker.
        if (_refused.Count > 10_000)
        {
            _refused.Clear();
        }
    }

    [LoggerMessage(EventId = 20, Level = LogLevel.Warning,
        Message = "Refused connections from {Address}: it has {Limit} open already ({Refused} refused since the last line)")]
    private static partial void Refused(ILogger log, string address, int limit, long refused);

    private sealed class Refusals
    {
        private readonly Lock _lock = new();
        private long _lastLogged = long.MinValue;
        private long _count;

        // Counts one refusal; true (with the count since the last line) when it is time for a line.
        public bool Count(out long since)
        {
            lock (_lock)
            {
                _count++;
                var now = Environment.TickCount64;
                if (_lastLogged != long.MinValue && now - _lastLogged < LogEvery.TotalMilliseconds)
                {
                    since = 0;
                    return false;
                }
                _lastLogged = now;
                since = _count;
                _count = 0;
                return true;
            }
        }
    }
}

/// <summary>The server cannot start with its settings; the message says why, for the operator.</summary>
public sealed class HighscoreStartException(string message) : Exception(message);
