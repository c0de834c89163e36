using System.Net;
using System.Net.Sockets;

namespace Rookery.Desktop.Tests;

/// <summary>A beacon address on a loopback UDP port nothing uses, so a test's games hear only each other.</summary>
public static class LoopbackBeacon
{
    public static IPEndPoint Free()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return (IPEndPoint)socket.LocalEndPoint!;
    }
}
