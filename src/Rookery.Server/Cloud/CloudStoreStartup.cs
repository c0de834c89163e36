using Microsoft.Extensions.Hosting;

namespace Rookery.Server.Cloud;

// Creates the tables before the first request arrives, so a broken store stops the server at start.
internal sealed class CloudStoreStartup(ICloudStore store) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
