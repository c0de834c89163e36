using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Rookery.Server;

/// <summary>One service the server hosts (rooms, cloud save, content): its dependencies and its endpoints.</summary>
/// <remarks>A module is listed by <see cref="Name"/> in the server's <see cref="Protocol.ServiceInfo"/>.</remarks>
public interface IServerModule
{
    /// <summary>One of <see cref="Protocol.ServiceNames"/>.</summary>
    string Name { get; }

    void AddServices(IServiceCollection services);

    void MapEndpoints(IEndpointRouteBuilder endpoints);
}
