/*
 * Exercises the server hosted inside the test process: the address it binds, what its info reply
 * says, how modules plug in and what disposal releases. Tests that start a server pass the modules
 * they need and then question it over real HTTP, mostly through GetInfo, which other test classes
 * call too. Each server picks its own free port, so several can run at once.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Rookery.Protocol;

namespace Rookery.Server.Tests;

public class EmbeddedServerTests
{
    /// <summary>
    /// Limits how long a server may take to shut down, so that disposal does not hold up the tests.
    /// </summary>
    private static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(500);

    [Fact]
    public async Task Listens_on_loopback_on_a_free_port_and_tells_who_it_is()
    {
        await using var server = await EmbeddedServer.StartAsync(shutdownTimeout: Grace);

        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(server.Address.Host)));
        Assert.NotEqual(0, server.Address.Port);
        var info = await GetInfo(server.Address);
        Assert.Equal(ServiceInfo.ProductName, info.Product);
        Assert.Equal(ProtocolVersion.Current, info.ProtocolVersion);
        Assert.Equal(ServerApp.Version, info.ServerVersion);
        Assert.Empty(info.Services);
    }

    [Fact]
    public async Task A_room_service_whose_chosen_silo_port_is_taken_meanwhile_starts_on_fresh_ports()
    {
        // Stands in for another process taking the free port the cluster picked before binding it.
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var builds = 0;
        var rooms = new Rooms.RoomsModule(o =>
        {
            // Only calls that find SiloPort still 0 are counted. The first is given the port held
            // by the listener, so binding it must fail; from the second on the 0 stays and a fresh
            // port can be picked.
            if (o.SiloPort == 0 && Interlocked.Increment(ref builds) == 1) o.SiloPort = ((IPEndPoint)taken.LocalEndpoint).Port;
        });

        await using var server = await EmbeddedServer.StartAsync([rooms], shutdownTimeout: Grace);

        Assert.Contains(ServiceNames.Rooms, (await GetInfo(server.Address)).Services);
        // A count of 1 would mean that no second attempt was made.
        Assert.True(builds >= 2, $"built {builds} times");
    }

    [Fact]
    public async Task Servers_run_side_by_side_and_a_stopped_one_lets_its_port_go()
    {
        var first = await EmbeddedServer.StartAsync(shutdownTimeout: Grace);
        await using var second = await EmbeddedServer.StartAsync(shutdownTimeout: Grace);
        Assert.NotEqual(first.Address, second.Address);

        var stopped = first.Address;
        await first.DisposeAsync();
        await first.DisposeAsync(); // a second release is harmless

        // A refused connection surfaces as HttpRequestException, so this shows that nothing
        // listens on the old port.
        await Assert.ThrowsAsync<HttpRequestException>(() => GetInfo(stopped));
        Assert.Equal(ServiceInfo.ProductName, (await GetInfo(second.Address)).Product);
    }

    [Fact]
    public async Task A_module_adds_its_endpoints_and_is_listed_in_the_info()
    {
        await using var server = await EmbeddedServer.StartAsync([new EchoModule()], Grace);

        Assert.Equal([ServiceNames.Content], (await GetInfo(server.Address)).Services);
        using var http = new HttpClient();
        Assert.Equal("hello from content", await http.GetStringAsync(new Uri(server.Address, "echo")));
    }

    [Fact]
    public void Two_modules_of_one_name_are_refused()
    {
        // Build itself reports the clash, so no server has to be started.
        var error = Assert.Throws<ArgumentException>(() => ServerApp.Build([], [new EchoModule(), new EchoModule()]));
        Assert.Contains("\"content\"", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Uses a new client per call, so no connection kept from an earlier call can hide that a
    /// server has stopped. The type check also fails on a null reply.
    /// </summary>
    internal static async Task<ServiceInfo> GetInfo(Uri server)
    {
        using var http = new HttpClient();
        var info = await http.GetFromJsonAsync<ServiceInfo>(new Uri(server, ServicePaths.Info), ProtocolJson.Options);
        return Assert.IsType<ServiceInfo>(info);
    }

    /// <summary>
    /// Uses both hooks at once: the endpoint can only answer if AddServices registered the Greeting
    /// that its handler asks for.
    /// </summary>
    private sealed class EchoModule : IServerModule
    {
        public string Name => ServiceNames.Content;

        public void AddServices(IServiceCollection services) => services.AddSingleton(new Greeting("hello from content"));

        public void MapEndpoints(IEndpointRouteBuilder endpoints) =>
            endpoints.MapGet("/echo", (Greeting greeting) => Results.Text(greeting.Text));
    }

    private sealed record Greeting(string Text);
}
