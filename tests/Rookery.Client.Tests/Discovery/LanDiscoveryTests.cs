/*
 * Tests how a client finds a rooms server on the local network from the beacons that server sends.
 * BeaconAnnouncer repeats a datagram with a port, and LanServerFinder listens for a limited time,
 * asks each announced address what it serves and returns the first that offers the wanted service,
 * or null. InitializeAsync starts the one real rooms server before each test, and tests derive
 * their own options from the shared ones where they need a different window or setting.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Rookery.Client.Discovery;
using Rookery.Protocol;

namespace Rookery.Client.Tests.Discovery;

// Beacons and searches on loopback only, each test on a port of its own.
public sealed class LanDiscoveryTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this picks a new port each time.
    /// Beacons every 50 ms fit into the 5-second window many times over.
    /// </summary>
    private readonly LanDiscoveryOptions _options = new()
    {
        Beacon = new IPEndPoint(IPAddress.Loopback, FreeUdpPort()),
        AnnounceInterval = TimeSpan.FromMilliseconds(50),
        SearchWindow = TimeSpan.FromSeconds(5),
        ProbeTimeout = TimeSpan.FromSeconds(1),
    };
    private LoopbackApp _rooms = null!;

    public async Task InitializeAsync() => _rooms = await Server(ServiceNames.Rooms);

    public async Task DisposeAsync() => await _rooms.DisposeAsync();

    [Fact]
    public async Task A_server_that_announces_itself_is_found_at_the_address_the_beacon_came_from()
    {
        using var announcer = BeaconAnnouncer.Start(_rooms.Address.Port, _options);

        var found = await new LanServerFinder(_options).FindAsync(ServiceNames.Rooms);

        // The announcer is given a port and no host, so the host in the result must come from the
        // sender of the datagram.
        Assert.Equal(_rooms.Address, found);
    }

    public static TheoryData<string> NoRoomsServers => ["nothing listening", "a server without rooms"];

    [Theory]
    [MemberData(nameof(NoRoomsServers))]
    public async Task An_announced_address_that_does_not_answer_as_a_rooms_server_is_passed_over(string heardFirst)
    {
        // In the first case there is no server and other is null, which await using accepts and
        // skips.
        await using var other = heardFirst == "nothing listening" ? null : await Server(ServiceNames.CloudSave);
        var search = new LanServerFinder(_options).FindAsync(ServiceNames.Rooms);

        using var first = BeaconAnnouncer.Start(other?.Address.Port ?? LoopbackPort.Free(), _options);
        // Leaves time for about six beacons at 50 ms each, so the finder has heard the wrong
        // address before the right one is announced.
        await Task.Delay(300);
        Assert.False(search.IsCompleted, "The search ended on the first beacon it heard.");
        using var second = BeaconAnnouncer.Start(_rooms.Address.Port, _options);

        Assert.Equal(_rooms.Address, await search);
    }

    // Each one, believed, would lead to the rooms server.
    [Theory]
    [InlineData("empty")]
    [InlineData("cut short")]
    [InlineData("one byte more")]
    [InlineData("an address after it")]
    [InlineData("oversized")]
    [InlineData("another magic")]
    [InlineData("another version")]
    [InlineData("port zero")]
    public async Task A_datagram_that_is_not_a_well_formed_beacon_is_ignored(string kind)
    {
        // The cases below show the layout: a magic in the first four bytes, the version at index
        // 4, then two bytes of port. Each case spoils one thing and leaves the rest as it was.
        var good = Beacon.Create(_rooms.Address.Port);
        byte[] datagram = kind switch
        {
            "empty" => [],
            "cut short" => good[..^1],
            "one byte more" => [.. good, 0],
            "an address after it" => [.. good, .. "http://elsewhere.test/"u8.ToArray()],
            "oversized" => [.. good, .. new byte[4000]],
            "another magic" => [(byte)'X', .. good[1..]],
            "another version" => [.. good[..4], 2, .. good[5..]],
            "port zero" => [.. good[..5], 0, 0],
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // A search that finds nothing lasts its full window, so a short one keeps these cases
        // quick.
        var options = _options with { SearchWindow = TimeSpan.FromMilliseconds(400) };
        var search = new LanServerFinder(options).FindAsync(ServiceNames.Rooms);

        // Sent again every 20 ms until the search ends, because a datagram that arrives before the
        // finder listens is lost and would prove nothing.
        while (!search.IsCompleted)
        {
            await sender.SendToAsync(datagram, SocketFlags.None, options.Beacon);
            await Task.Delay(20);
        }

        Assert.Null(await search);
    }

    [Fact]
    public async Task With_discovery_off_nothing_is_searched_for()
    {
        var off = _options with { Enabled = false };
        // A valid beacon is being sent the whole time, so a null result can't be due to silence.
        using var announcer = BeaconAnnouncer.Start(_rooms.Address.Port, _options);

        var search = new LanServerFinder(off).FindAsync(ServiceNames.Rooms);

        // Checked straight after the call and before any await: a finder that listened would still
        // be waiting here.
        Assert.True(search.IsCompleted, "A search with discovery off listened for beacons.");
        Assert.Null(await search);
    }

    /// <summary>
    /// Answers only the info request, and names the given service as the only one it has.
    /// </summary>
    private static Task<LoopbackApp> Server(string service) => LoopbackApp.StartAsync(app => app.MapGet(ServicePaths.Info,
        () => Results.Json(new ServiceInfo(ServiceInfo.ProductName, ProtocolVersion.Current, "1", [service]), ProtocolJson.Options)));

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 makes the system pick a free port. The socket closes on return, which leaves the
        // number for the finder to bind.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
