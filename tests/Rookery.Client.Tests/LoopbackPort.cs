using System.Net;
using System.Net.Sockets;

namespace Rookery.Client.Tests;

internal static class LoopbackPort
{
    /// <summary>A loopback TCP port that was free a moment ago and has nobody on it now.</summary>
    public static int Free()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
