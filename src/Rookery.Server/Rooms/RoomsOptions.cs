namespace Rookery.Server.Rooms;

/// <summary>The room service's settings (configuration section "Rooms").</summary>
public sealed class RoomsOptions
{
    public const string Section = "Rooms";

    /// <summary>How long an inactive player keeps the seat.</summary>
    public TimeSpan InactiveGrace { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>A seat whose gateway has not vouched for it this long counts as dropped (a gateway node died).</summary>
    public TimeSpan SeatHeartbeatTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How often a gateway vouches for its seats and renews its subscriptions.</summary>
    public TimeSpan GatewayHeartbeat { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Largest message a client may send, in bytes.</summary>
    public int MaxMessageBytes { get; set; } = 32 * 1024;

    /// <summary>Sustained messages per second one connection may send.</summary>
    public double MessagesPerSecond { get; set; } = 20;

    /// <summary>Messages one connection may send in one burst.</summary>
    public int MessageBurst { get; set; } = 40;

    public int MaxNicknameLength { get; set; } = 24;

    public int MaxPlayersPerRoom { get; set; } = 16;

    /// <summary>Templates that networked objects may be created from.</summary>
    public IList<string> Templates { get; } = ["MultiplayerBoard"];

    /// <summary>Messages a room keeps for returning players; older ones are dropped.</summary>
    public int LogCapacity { get; set; } = 4096;

    /// <summary>Orleans cluster membership: "localhost" (one node, free ports) or "redis" (several nodes).</summary>
    public string Clustering { get; set; } = "localhost";

    /// <summary>Redis connection text, for <see cref="Clustering"/> "redis".</summary>
    public string? Redis { get; set; }

    /// <summary>Silo and gateway ports; 0 picks free ones.</summary>
    public int SiloPort { get; set; }

    public int GatewayPort { get; set; }

    public string ClusterId { get; set; } = "rookery";

    /// <summary>How long a node waits for another node's answer to a liveness probe. With
    /// <see cref="NodeMissedProbes"/> it bounds how soon a dead node's rooms are known to be gone.</summary>
    public TimeSpan NodeProbeTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Probes in a row a node may miss before the others declare it dead.</summary>
    public int NodeMissedProbes { get; set; } = 3;

    /// <summary>With Redis clustering: the address other nodes reach this one at; loopback when not given.</summary>
    public string? AdvertisedAddress { get; set; }
}
