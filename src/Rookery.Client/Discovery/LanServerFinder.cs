using System.Net;
using System.Net.Sockets;
using Rookery.Engine.Diagnostics;

namespace Rookery.Client.Discovery;

/// <summary>Listens for the beacons of other games' servers for a short window and returns the first one
/// that answers as a server offering the wanted service.</summary>
/// <remarks>A datagram is outside input: only a well-formed beacon counts, and it contributes a port only;
/// the address is the one it came from.</remarks>
public sealed class LanServerFinder(LanDiscoveryOptions options)
{
    /// <returns>The server's base address, or null when none was heard in time (or discovery is off).</returns>
    public async Task<Uri?> FindAsync(string service, CancellationToken cancellationToken = default)
    {
        if (!options.Enabled) return null;
        using var socket = Listen();
        if (socket is null) return null;
        using var window = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        window.CancelAfter(options.SearchWindow);
        // One byte more than a beacon, so that a longer datagram shows as too long.
        var buffer = new byte[Beacon.Length + 1];
        EndPoint anySource = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        var tried = new HashSet<Uri>();
        int ignored = 0;
        try
        {
            while (true)
            {
                SocketReceiveFromResult received;
                try
                {
                    received = await socket.ReceiveFromAsync(buffer, SocketFlags.None, anySource, window.Token).ConfigureAwait(false);
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.MessageSize or SocketError.ConnectionReset)
                {
                    ignored++;
                    continue;
                }
                catch (SocketException e)
                {
                    Log.Warning($"LAN discovery: listening for beacons failed ({e.Message}); search given up");
                    return null;
                }
                if (!Beacon.TryRead(buffer.AsSpan(0, received.ReceivedBytes), out var port))
                {
                    ignored++;
                    continue;
                }
                var server = ServerAddress((IPEndPoint)received.RemoteEndPoint, port);
                if (!tried.Add(server)) continue;
                // The window bounds the listening, not a probe already begun.
                if (await ServerProbe.OffersAsync(server, service, options.ProbeTimeout, cancellationToken).ConfigureAwait(false)) return server;
                Log.Info($"LAN discovery: {server} announced itself but does not answer as a {service} server; not used");
            }
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return null;
        }
        finally
        {
            if (ignored > 0) Log.Info($"LAN discovery: ignored {ignored} datagram(s) that were not a server's beacon");
        }
    }

    private Socket? Listen()
    {
        var beacon = options.Beacon;
        var local = IPAddress.IsLoopback(beacon.Address) ? beacon.Address
            : beacon.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any;
        var socket = new Socket(beacon.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            // Games searching at the same time share the port.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(local, beacon.Port));
            return socket;
        }
        catch (SocketException e)
        {
            socket.Dispose();
            Log.Warning($"LAN discovery: cannot listen for beacons on port {beacon.Port} ({e.Message}); not searching");
            return null;
        }
    }

    private static Uri ServerAddress(IPEndPoint source, int port)
    {
        var address = source.Address.IsIPv4MappedToIPv6 ? source.Address.MapToIPv4() : source.Address;
        return new UriBuilder(Uri.UriSchemeHttp, address.ToString(), port).Uri;
    }
}
