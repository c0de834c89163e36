/*
 * Hosts one embedded room server and any number of clients for a test, and advances them all from
 * the test's own thread. Until is the core: it alternates between checking a condition and
 * stepping every client's world, and Run, For and Client wait through it. A test must therefore
 * never block on a client's task directly, since nothing would step the worlds meanwhile.
 */
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Rookery.Client.Rooms;
using Rookery.Engine;
using Rookery.Game.Platform;
using Rookery.Server;
using Rookery.Server.Rooms;

namespace Rookery.Client.Tests.Rooms;

// A real room server on loopback and headless clients, each with a world of its own that the test steps.
internal sealed class RoomFixture : IDisposable
{
    private readonly List<(World World, SignalRRoomService Service)> _clients = [];

    public RoomFixture(Action<RoomsOptions>? configure = null)
    {
        // The short grace is set first and configure runs after it, so a test can override it.
        Server = EmbeddedServer.StartAsync([new RoomsModule(o =>
        {
            o.InactiveGrace = TimeSpan.FromSeconds(1);
            configure?.Invoke(o);
        })]).GetAwaiter().GetResult();
    }

    public EmbeddedServer Server { get; }

    public RoomGateway Gateway => Server.Services.GetRequiredService<RoomGateway>();

    public SignalRRoomService Client(string nickname = "Player", bool connect = true, RoomClientOptions? options = null)
    {
        var world = new World();
        var service = new SignalRRoomService(world, Server.Address, options);
        // Listed before connecting, because Run steps only the listed worlds and the connect would
        // otherwise not be stepped.
        _clients.Add((world, service));
        if (connect) Assert.True(Run(service.ConnectAsync(nickname)).Succeeded);
        return service;
    }

    public void Step()
    {
        // Loops over a copy, so a handler that adds a client during a step does not break the
        // enumeration.
        foreach (var (world, _) in _clients.ToList()) world.Step(0.016f);
    }

    public T Run<T>(Task<T> task, double seconds = 10)
    {
        Until(() => task.IsCompleted, seconds);
        // Rethrows a failed task's own exception, not wrapped in an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    public void Run(Task task, double seconds = 10)
    {
        Until(() => task.IsCompleted, seconds);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The condition is checked before the first step, so one that already holds returns without
    /// moving any world.
    /// </summary>
    public void Until(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The condition did not come true in time.");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps for a while, for things that must not happen.</summary>
    public void For(double seconds) => Until(Stopwatch.StartNew() is var c ? () => c.Elapsed.TotalSeconds >= seconds : () => true, seconds + 5);

    /// <summary>
    /// The same level is used for the search and for the new room, so the next caller with that
    /// level finds it.
    /// </summary>
    public RoomResult JoinOrCreate(SignalRRoomService service, int level)
    {
        var expected = new Dictionary<string, int> { ["level"] = level };
        var joined = Run(service.JoinRandomRoomAsync(expected, 2));
        return joined.Succeeded ? joined : Run(service.CreateRoomAsync(new RoomOptions(2, expected, ["level"])));
    }

    public void Dispose()
    {
        // Clients close before the server. A test may already have disposed a service itself, so
        // its DisposeAsync has to stand a second call.
        foreach (var (world, service) in _clients)
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
            world.Dispose();
        }
        Server.Dispose();
    }
}
