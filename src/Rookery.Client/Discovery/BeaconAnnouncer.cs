using System.Net;
using System.Net.Sockets;
using Rookery.Engine.Diagnostics;

namespace Rookery.Client.Discovery;

/// <summary>Tells the local network, once an interval, that a room server listens on a port of this machine.</summary>
public sealed class BeaconAnnouncer : IAsyncDisposable, IDisposable
{
    private readonly Socket _socket;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _disposed;

    private BeaconAnnouncer(Socket socket, int port, LanDiscoveryOptions options)
    {
        _socket = socket;
        _loop = Task.Run(() => AnnounceAsync(Beacon.Create(port), Targets(options.Beacon), options.AnnounceInterval, _stop.Token));
    }

    /// <summary>Starts announcing <paramref name="port"/>; null, with a warning logged, when no socket can be had.</summary>
    public static BeaconAnnouncer? Start(int port, LanDiscoveryOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var socket = new Socket(options.Beacon.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            if (options.Beacon.AddressFamily == AddressFamily.InterNetwork) socket.EnableBroadcast = true;
            return new BeaconAnnouncer(socket, port, options);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            Log.Warning($"LAN discovery: the room server cannot be announced ({e.Message}); other games will not find it");
            return null;
        }
    }

    // A game on this machine hears the loopback copy even where the network has no route for the beacon.
    private static IPEndPoint[] Targets(IPEndPoint beacon)
    {
        if (IPAddress.IsLoopback(beacon.Address)) return [beacon];
        var loopback = beacon.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback;
        return [beacon, new IPEndPoint(loopback, beacon.Port)];
    }

    private async Task AnnounceAsync(byte[] datagram, IPEndPoint[] targets, TimeSpan interval, CancellationToken stop)
    {
        // The last failure per target, so a lasting outage is reported once rather than every interval.
        var failures = new SocketError?[targets.Length];
        using var timer = new PeriodicTimer(interval);
        try
        {
            do
            {
                for (int i = 0; i < targets.Length; i++)
                {
                    try
                    {
                        await _socket.SendToAsync(datagram, SocketFlags.None, targets[i], stop).ConfigureAwait(false);
                        failures[i] = null;
                    }
                    catch (SocketException e) when (failures[i] != e.SocketErrorCode)
                    {
                        failures[i] = e.SocketErrorCode;
                        Log.Warning($"LAN discovery: the beacon to {targets[i]} was not sent ({e.Message}); still trying");
                    }
                    catch (SocketException)
                    {
                        // Reported already.
                    }
                }
            }
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Stopped.
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _stop.CancelAsync().ConfigureAwait(false);
        await _loop.ConfigureAwait(false);
        _socket.Dispose();
        _stop.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
