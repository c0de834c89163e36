/*
 * Registers one shared catalog and maps two GET endpoints onto it, turning a missing manifest into
 * a 503 with the catalog's reason and an unknown package into a 404.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Rookery.Protocol;
using Rookery.Protocol.Content;

namespace Rookery.Server.Content;

/// <summary>Serves the signed content manifest and the package archives, with range requests so that
/// a broken download carries on where it stopped.</summary>
public sealed class ContentModule(Action<ContentOptions>? configure = null) : IServerModule
{
    public string Name => ServiceNames.Content;

    public void AddServices(IServiceCollection services)
    {
        var options = services.AddOptions<ContentOptions>().BindConfiguration(ContentOptions.Section);
        // Runs after the configuration is bound, so values set by the delegate win over those from
        // the settings.
        if (configure is not null) options.Configure(configure);
        services.AddSingleton<ContentCatalog>();
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet(ContentPaths.Manifest, (ContentCatalog catalog) =>
            catalog.GetManifest(out var error) is { } signed
                ? Results.Json(signed, ProtocolJson.Options)
                : Results.Problem(error, statusCode: StatusCodes.Status503ServiceUnavailable));

        endpoints.MapGet(ContentPaths.Packages + "{file}", (string file, ContentCatalog catalog, HttpContext context) =>
        {
            if (catalog.FindPackage(file) is not { } path) return Results.NotFound();
            // The body is swapped before the returned result runs, so the archive's bytes pass
            // through the throttle. At 0 or below the response keeps its own body.
            if (catalog.MaxBytesPerSecond > 0)
                context.Response.Body = new ThrottledStream(context.Response.Body, catalog.MaxBytesPerSecond);
            return Results.File(path, "application/zip", file, enableRangeProcessing: true);
        });
    }
}
