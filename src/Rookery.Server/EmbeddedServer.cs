using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Rookery.Server;

/// <summary>The server inside another process (the game, a test): on loopback, on a port the system picks.</summary>
public sealed class EmbeddedServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly TimeSpan _shutdownTimeout;
    private int _disposed;

    private EmbeddedServer(WebApplication app, Uri address, TimeSpan shutdownTimeout)
    {
        _app = app;
        Address = address;
        _shutdownTimeout = shutdownTimeout;
    }

    /// <summary>The bound base address, for example http://127.0.0.1:41234/.</summary>
    public Uri Address { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>Starts a server that listens on 127.0.0.1 only.</summary>
    /// <param name="shutdownTimeout">How long a stop waits for requests in flight; 5 s when not given.</param>
    public static async Task<EmbeddedServer> StartAsync(IReadOnlyList<IServerModule>? modules = null,
        TimeSpan? shutdownTimeout = null, CancellationToken cancellationToken = default)
    {
        var grace = shutdownTimeout ?? TimeSpan.FromSeconds(5);
        var app = ServerApp.Build(["--urls", "http://127.0.0.1:0"], modules, builder =>
        {
            builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = grace);
            // The host's own log carries what matters; request chatter would drown it.
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        });
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            return new EmbeddedServer(app, BoundAddress(app), grace);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async Task StopAsync()
    {
        using var timeout = new CancellationTokenSource(_shutdownTimeout);
        await _app.StopAsync(timeout.Token).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Stops and releases the server, blocking: for callers that cannot await (a host's own Dispose).</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private static Uri BoundAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault()
                    ?? throw new InvalidOperationException("The server started without a bound address.");
        return new Uri(first.EndsWith('/') ? first : first + "/");
    }
}
