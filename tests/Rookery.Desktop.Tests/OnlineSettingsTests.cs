/*
 * Checks how the server, LAN discovery and listen settings are put together from the command line
 * and environment variables. The private Read helper parses at most one argument, turns NAME=value
 * strings into a dictionary and gives OnlineSettings.Read a lookup over it, so the real
 * environment plays no part. Unusable values must lead to a narrower setting, a default or no
 * entry, not to an exception.
 */
using System.Net;
using Rookery.Client.Discovery;
using Rookery.Desktop.Services;
using Rookery.Desktop.Startup;

namespace Rookery.Desktop.Tests;

public sealed class OnlineSettingsTests
{
    /// <summary>
    /// Built from DefaultPort, so it cannot be an attribute argument, which must be constant; the
    /// rows say DEFAULT and the test puts this in its place.
    /// </summary>
    private static readonly string DefaultBeacon = $"255.255.255.255:{LanDiscoveryOptions.DefaultPort}";

    // A bad value never widens what is sent or heard: it falls back to this machine only.
    [Theory]
    [InlineData("", "", true, "DEFAULT", "0.0.0.0")]
    [InlineData("--no-lan-discovery", "", false, "", "127.0.0.1")]
    [InlineData("", "ROOKERY_LAN_DISCOVERY=off", false, "", "127.0.0.1")]
    [InlineData("", "ROOKERY_LAN_DISCOVERY=On", true, "DEFAULT", "0.0.0.0")]
    [InlineData("", "ROOKERY_LAN_DISCOVERY=maybe", false, "", "127.0.0.1")]
    [InlineData("", "ROOKERY_LAN_BEACON=127.0.0.1:4000", true, "127.0.0.1:4000", "0.0.0.0")]
    [InlineData("", "ROOKERY_LAN_BEACON=[::1]:4000", true, "[::1]:4000", "0.0.0.0")]
    [InlineData("", "ROOKERY_LAN_BEACON=lan-party", false, "", "127.0.0.1")]
    [InlineData("", "ROOKERY_LAN_BEACON=127.0.0.1", false, "", "127.0.0.1")]
    [InlineData("", "ROOKERY_LAN_LISTEN=127.0.0.1", true, "DEFAULT", "127.0.0.1")]
    [InlineData("", "ROOKERY_LAN_LISTEN=everywhere", true, "DEFAULT", "127.0.0.1")]
    [InlineData("--no-lan-discovery", "ROOKERY_LAN_LISTEN=0.0.0.0", false, "", "0.0.0.0")]
    public void Discovery_and_the_listen_address_come_from_the_command_line_and_the_environment(
        string argument, string variable, bool enabled, string beacon, string listen)
    {
        var settings = Read(argument, variable);

        Assert.Equal(enabled, settings.Lan.Enabled);
        if (enabled) Assert.Equal(beacon == "DEFAULT" ? DefaultBeacon : beacon, settings.Lan.Beacon.ToString());
        Assert.Equal(IPAddress.Parse(listen), settings.ListenAddress);
    }

    [Fact]
    public void Times_and_the_named_server_are_read_and_nonsense_is_not()
    {
        var settings = Read("", "ROOKERY_LAN_ANNOUNCE_SECONDS=0.25", "ROOKERY_LAN_SEARCH_SECONDS=0.1", "ROOKERY_SERVER=http://rooms.test:5000/");
        var defaults = new LanDiscoveryOptions();
        // -1 parses as a number but is no usable time, and rooms.test lacks a scheme.
        var nonsense = Read("", "ROOKERY_LAN_ANNOUNCE_SECONDS=soon", "ROOKERY_LAN_SEARCH_SECONDS=-1", "ROOKERY_SERVER=rooms.test");

        Assert.Equal((TimeSpan.FromSeconds(0.25), TimeSpan.FromSeconds(0.1)), (settings.Lan.AnnounceInterval, settings.Lan.SearchWindow));
        Assert.Equal(new Uri("http://rooms.test:5000/"), settings.Server);
        Assert.Equal((defaults.AnnounceInterval, defaults.SearchWindow), (nonsense.Lan.AnnounceInterval, nonsense.Lan.SearchWindow));
        Assert.Null(nonsense.Server);
        // Both sources name a server here, and the command line wins.
        Assert.Equal(new Uri("http://cli.test/"), OnlineSettings.Read(DesktopOptions.Parse(["--server", "http://cli.test/"], out _)!,
            name => name == OnlineSettings.ServerVariable ? "http://env.test/" : null).Server);
    }

    [Fact]
    public void Further_cluster_nodes_are_read_only_beside_a_named_server_and_bad_entries_are_left_out()
    {
        // Spaces around the commas are dropped, the ftp address and the bare word are skipped, and
        // the other two keep their order.
        var named = Read("", "ROOKERY_SERVER=http://a.test/", "ROOKERY_OTHER_SERVERS=http://b.test/, ftp://c.test/ ,nonsense,https://d.test/");
        var unnamed = Read("", "ROOKERY_OTHER_SERVERS=http://b.test/");

        Assert.Equal([new Uri("http://b.test/"), new Uri("https://d.test/")], named.OtherServers);
        Assert.Empty(unnamed.OtherServers);
    }

    private static OnlineSettings Read(string argument, params string[] variables)
    {
        // An empty string stands for no argument; passed on as it is, it would reach the parser as
        // an argument of its own.
        var options = DesktopOptions.Parse(argument.Length == 0 ? [] : [argument], out var error);
        Assert.Null(error);
        // Splits at the first equals sign only, so a value may contain more of them. Empty strings
        // are dropped first because they have no second part and p[1] would throw; a variable
        // named twice throws in ToDictionary.
        var environment = variables.Where(v => v.Length > 0).Select(v => v.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        return OnlineSettings.Read(options!, name => environment.GetValueOrDefault(name));
    }
}
