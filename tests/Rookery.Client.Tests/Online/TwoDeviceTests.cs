/*
 * Gives each test its own room server, started in the constructor, which blocks because it cannot
 * await. Device connects players to it, and StartedGame hands its options to White alone.
 */
using Rookery.Client.Rooms;
using Rookery.Game.Chess.Play;
using Rookery.Server;
using Rookery.Server.Rooms;

namespace Rookery.Client.Tests.Online;

// A real room server on loopback and the devices that meet through it.
public abstract class TwoDeviceTests : OnlineDeviceTests
{
    protected TwoDeviceTests(TimeSpan inactiveGrace) =>
        Server = EmbeddedServer.StartAsync([new RoomsModule(o => o.InactiveGrace = inactiveGrace)]).GetAwaiter().GetResult();

    internal EmbeddedServer Server { get; }

    internal (OnlineDevice White, OnlineDevice Black) StartedGame(RoomClientOptions? options = null, RuleSet rules = RuleSet.House) =>
        StartGame(Device(options), Device(), rules);

    internal OnlineDevice Device(RoomClientOptions? options = null) => Track(new OnlineDevice(Server.Address, options));

    public override void Dispose()
    {
        // The devices close first, while the server they are connected to is still running.
        base.Dispose();
        Server.Dispose();
    }
}
