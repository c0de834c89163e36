using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Rookery.Protocol;

namespace Rookery.Server;

/// <summary>Builds the server. The standalone program and the embedded server both come through here,
/// so they are the same server.</summary>
public static class ServerApp
{
    public static string Version { get; } =
        typeof(ServerApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";

    /// <param name="args">Command-line arguments, read as configuration (--urls and any other setting).</param>
    /// <param name="modules">The services to host.</param>
    /// <param name="configure">Last changes to the builder before it builds, for hosts with needs of their own.</param>
    public static WebApplication Build(string[] args, IReadOnlyList<IServerModule>? modules = null,
        Action<WebApplicationBuilder>? configure = null) =>
        Build(args, _ => modules ?? [], configure);

    /// <param name="args">Command-line arguments, read as configuration (--urls and any other setting).</param>
    /// <param name="chooseModules">The services to host, chosen from the loaded configuration.</param>
    /// <param name="configure">Last changes to the builder before it builds, for hosts with needs of their own.</param>
    public static WebApplication Build(string[] args, Func<IConfiguration, IReadOnlyList<IServerModule>> chooseModules,
        Action<WebApplicationBuilder>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(chooseModules);
        var builder = WebApplication.CreateBuilder(args);
        var modules = chooseModules(builder.Configuration);
        builder.Services.AddSingleton(CreateInfo(modules));
        foreach (var module in modules) module.AddServices(builder.Services);
        configure?.Invoke(builder);

        var app = builder.Build();
        app.MapServiceInfo();
        foreach (var module in modules) module.MapEndpoints(app);
        return app;
    }

    public static IEndpointRouteBuilder MapServiceInfo(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet(ServicePaths.Info, (ServiceInfo info) => Results.Json(info, ProtocolJson.Options));
        return endpoints;
    }

    private static ServiceInfo CreateInfo(IReadOnlyList<IServerModule> modules)
    {
        var names = new List<string>(modules.Count);
        foreach (var module in modules)
        {
            if (names.Contains(module.Name, StringComparer.Ordinal))
                throw new ArgumentException($"Two server modules are named \"{module.Name}\".", nameof(modules));
            names.Add(module.Name);
        }
        return new ServiceInfo(ServiceInfo.ProductName, ProtocolVersion.Current, Version, names);
    }
}
