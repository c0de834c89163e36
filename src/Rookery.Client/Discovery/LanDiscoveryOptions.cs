using System.Net;

namespace Rookery.Client.Discovery;

/// <summary>How a game finds the room server of another game on the local network, and announces its own.</summary>
public sealed record LanDiscoveryOptions
{
    /// <summary>The UDP port beacons go to and searches listen on, unless set otherwise.</summary>
    public const int DefaultPort = 38471;

    public static LanDiscoveryOptions Off { get; } = new() { Enabled = false };

    public bool Enabled { get; init; } = true;

    /// <summary>Where beacons are sent; a search listens on its port (on that address itself when it is a
    /// loopback address, on every interface otherwise).</summary>
    public IPEndPoint Beacon { get; init; } = new(IPAddress.Broadcast, DefaultPort);

    /// <summary>Shorter than <see cref="SearchWindow"/>, so that every search can hear every server.</summary>
    public TimeSpan AnnounceInterval { get; init; } = TimeSpan.FromSeconds(0.5);

    /// <summary>How long a search listens before it gives up.</summary>
    public TimeSpan SearchWindow { get; init; } = TimeSpan.FromSeconds(0.8);

    /// <summary>How long a found server may take to say what it offers.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(2);
}
