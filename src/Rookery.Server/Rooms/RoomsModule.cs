using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Serialization;
using Rookery.Protocol;

namespace Rookery.Server.Rooms;

/// <summary>The room service: a SignalR hub over WebSockets in front of an Orleans silo in the same process.</summary>
/// <remarks>Settings come from the "Rooms" section of <paramref name="settings"/> (the host's configuration, which
/// the silo's set-up cannot reach on its own); <paramref name="configure"/> has the last word (tests shorten the
/// grace times with it).</remarks>
public sealed class RoomsModule(Action<RoomsOptions>? configure = null, IConfiguration? settings = null) : IServerModule
{
    public string Name => ServiceNames.Rooms;

    public void AddServices(IServiceCollection services)
    {
        // The silo's start-up note about server GC says nothing a player or an operator can act on.
        services.AddLogging(b => b.AddFilter("Orleans.Runtime.Silo", LogLevel.Error));
        services.AddOptions<RoomsOptions>().BindConfiguration(RoomsOptions.Section).Configure(o => configure?.Invoke(o));
        services.AddSignalR(o =>
            {
                o.MaximumReceiveMessageSize = Read(settings).MaxMessageBytes;
                o.EnableDetailedErrors = false;
            })
            .AddJsonProtocol(o => o.PayloadSerializerOptions = new JsonSerializerOptions(ProtocolJson.Options));
        services.AddSingleton<RoomGateway>();
        services.AddHostedService(provider => provider.GetRequiredService<RoomGateway>());
        services.AddOrleans(silo =>
        {
            Cluster(silo, Read(settings ?? silo.Configuration));
            silo.Services.AddSerializer(s => s.AddJsonSerializer(
                isSupported: type => type.Namespace == typeof(RoomEnvelope).Namespace,
                jsonSerializerOptions: new JsonSerializerOptions(ProtocolJson.Options)));
        });
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints) =>
        endpoints.MapHub<RoomHubEndpoint>(RoomHub.Path, o => o.Transports = HttpTransportType.WebSockets);

    private RoomsOptions Read(IConfiguration? configuration)
    {
        var options = new RoomsOptions();
        configuration?.GetSection(RoomsOptions.Section).Bind(options);
        configure?.Invoke(options);
        return options;
    }

    private static void Cluster(ISiloBuilder silo, RoomsOptions options)
    {
        // The default localhost ports are fixed: a second embedded server on the machine would collide.
        var siloPort = options.SiloPort > 0 ? options.SiloPort : FreePort();
        var gatewayPort = options.GatewayPort > 0 ? options.GatewayPort : FreePort();
        if (string.Equals(options.Clustering, "redis", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrWhiteSpace(options.Redis))
                throw new InvalidOperationException("Rooms:Clustering is \"redis\" but Rooms:Redis names no Redis server.");
            silo.UseRedisClustering(options.Redis);
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = options.NodeProbeTimeout;
                if (o.MinProbeTimeout > options.NodeProbeTimeout) o.MinProbeTimeout = options.NodeProbeTimeout;
                o.NumMissedProbesLimit = options.NodeMissedProbes;
            });
            silo.Configure<ClusterOptions>(o => (o.ClusterId, o.ServiceId) = (options.ClusterId, options.ClusterId));
            silo.ConfigureEndpoints(options.AdvertisedAddress is { Length: > 0 } advertised ? IPAddress.Parse(advertised) : IPAddress.Loopback,
                siloPort, gatewayPort, listenOnAnyHostAddress: options.AdvertisedAddress is { Length: > 0 });
            return;
        }
        silo.UseLocalhostClustering(siloPort, gatewayPort, serviceId: options.ClusterId, clusterId: options.ClusterId);
        silo.Configure<EndpointOptions>(o => o.AdvertisedIPAddress = IPAddress.Loopback);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
