/*
 * Turns the command line and the environment variables into the record that OnlineRooms follows
 * when it picks or starts a server. Read settles the named server first, then LAN discovery and
 * its timings, and last the listen address, whose default depends on whether discovery survived
 * the earlier steps. Small helpers parse the list, the switch and the durations. A value that does
 * not parse is logged and replaced, not thrown, so a typing mistake in a variable does not stop
 * the game.
 */
using System.Globalization;
using System.Net;
using Rookery.Client.Discovery;
using Rookery.Desktop.Startup;
using Rookery.Engine.Diagnostics;

namespace Rookery.Desktop.Services;

/// <summary>Where online play goes: the named room server, or else another game's found on this machine or
/// the local network, or else one of our own listening on <paramref name="ListenAddress"/>.</summary>
public sealed record OnlineSettings(Uri? Server, LanDiscoveryOptions Lan, IPAddress ListenAddress)
{
    public const string ServerVariable = "ROOKERY_SERVER";
    public const string OtherServersVariable = "ROOKERY_OTHER_SERVERS";
    public const string DiscoveryVariable = "ROOKERY_LAN_DISCOVERY";
    public const string BeaconVariable = "ROOKERY_LAN_BEACON";
    public const string ListenVariable = "ROOKERY_LAN_LISTEN";
    public const string AnnounceSecondsVariable = "ROOKERY_LAN_ANNOUNCE_SECONDS";
    public const string SearchSecondsVariable = "ROOKERY_LAN_SEARCH_SECONDS";

    /// <summary>Further nodes of the named server's cluster, tried in turn when the one in use is gone.</summary>
    public IReadOnlyList<Uri> OtherServers { get; init; } = [];

    /// <summary>No server named, no discovery, a server of our own on loopback.</summary>
    public static OnlineSettings Local { get; } = new(null, LanDiscoveryOptions.Off, IPAddress.Loopback);

    /// <summary>Reads the command line first, then the environment. A bad value is logged and falls back to
    /// the choice that sends nothing beyond this machine.</summary>
    public static OnlineSettings Read(DesktopOptions options, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        // A caller can pass its own lookup, such as one over a dictionary, so Read can run without
        // touching the process environment.
        environment ??= Environment.GetEnvironmentVariable;
        var server = options.Server;
        // The variable is looked up only when the command line named no server. An empty value
        // counts as unset and logs nothing.
        if (server is null && environment(ServerVariable) is { Length: > 0 } named)
        {
            if (Uri.TryCreate(named, UriKind.Absolute, out var address) && address.Scheme is "http" or "https") server = address;
            else Log.Error($"Online: {ServerVariable} '{named}' is not an http(s) address; it is not used");
        }

        // The command line switch wins: with it set, the variable is not even read, so "on" there
        // cannot turn discovery back on.
        var lan = new LanDiscoveryOptions { Enabled = !options.NoLanDiscovery && DiscoveryWanted(environment(DiscoveryVariable)) };
        if (lan.Enabled && environment(BeaconVariable) is { Length: > 0 } beaconText)
        {
            if (IPEndPoint.TryParse(beaconText, out var beacon) && beacon.Port != 0) lan = lan with { Beacon = beacon };
            else
            {
                Log.Error($"Online: {BeaconVariable} '{beaconText}' is not an address and port such as 192.168.1.255:{LanDiscoveryOptions.DefaultPort}; LAN discovery is off");
                lan = LanDiscoveryOptions.Off;
            }
        }
        // Each timing replaces its default only when Seconds returns a value; null leaves the one
        // already in the options.
        if (Seconds(environment, AnnounceSecondsVariable) is { } announce) lan = lan with { AnnounceInterval = announce };
        if (Seconds(environment, SearchSecondsVariable) is { } search) lan = lan with { SearchWindow = search };
        // Equal times warn too: a search of 2 s against beacons every 2 s has no margin. Both
        // values are kept as given.
        if (lan.Enabled && lan.SearchWindow <= lan.AnnounceInterval)
            Log.Warning($"Online: a search of {lan.SearchWindow.TotalSeconds} s can miss beacons sent every {lan.AnnounceInterval.TotalSeconds} s; make {SearchSecondsVariable} the longer");

        // Others on the network can reach our server only if it listens beyond loopback.
        var listen = lan.Enabled ? IPAddress.Any : IPAddress.Loopback;
        // An explicit address overrides the default in either direction, whether discovery is on
        // or off. It must come after the beacon check, which can still turn discovery off.
        if (environment(ListenVariable) is { Length: > 0 } listenText)
        {
            if (IPAddress.TryParse(listenText, out var chosen)) listen = chosen;
            else
            {
                Log.Error($"Online: {ListenVariable} '{listenText}' is not an IP address; the room server listens on loopback only");
                listen = IPAddress.Loopback;
            }
        }
        // Further nodes count only beside a named server. Without one the variable is not read, so
        // its bad entries are not logged either.
        return new OnlineSettings(server, lan, listen) { OtherServers = server is null ? [] : OtherNodes(environment(OtherServersVariable)) };
    }

    private static Uri[] OtherNodes(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return [];
        var nodes = new List<Uri>();
        foreach (var text in setting.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Uri.TryCreate(text, UriKind.Absolute, out var node) && node.Scheme is "http" or "https") nodes.Add(node);
            else Log.Error($"Online: {OtherServersVariable} entry '{text}' is not an http(s) address; it is not used");
        }
        return [.. nodes];
    }

    /// <summary>
    /// Unset or blank means on, but an unreadable value means off, so a misspelt "off" does not
    /// leave the game announcing itself. Case and outer spaces do not matter.
    /// </summary>
    private static bool DiscoveryWanted(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return true;
        switch (setting.Trim().ToUpperInvariant())
        {
            case "ON" or "1" or "TRUE" or "YES": return true;
            case "OFF" or "0" or "FALSE" or "NO": return false;
            default:
                Log.Error($"Online: {DiscoveryVariable} '{setting}' is neither on nor off; LAN discovery is off");
                return false;
        }
    }

    /// <summary>
    /// Null means "keep the default", for an unset variable as for a bad one. Zero, negatives and
    /// NaN fail the range test, while 60 itself passes.
    /// </summary>
    private static TimeSpan? Seconds(Func<string, string?> environment, string variable)
    {
        if (environment(variable) is not { Length: > 0 } text) return null;
        // The invariant culture makes "0.5" half a second on every machine, whatever its decimal
        // sign; "0,5" is refused.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && seconds <= 60)
            return TimeSpan.FromSeconds(seconds);
        Log.Warning($"Online: {variable} '{text}' is not a number of seconds up to 60; the default is used");
        return null;
    }
}
