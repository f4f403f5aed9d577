using System.Net;
using System.Net.Sockets;

namespace Rowfall.Tests.Online;

internal static class ClosedPort
{
    /// <summary>A loopback address where nothing listens (a port just freed).</summary>
    public static string Address()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
