using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Rookery.Server;

/// <summary>The server inside another process (the game, a test): on loopback unless told otherwise, on a
/// port the system picks.</summary>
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

    /// <summary>The base address this machine reaches it at, for example http://127.0.0.1:41234/ (loopback also
    /// when it listens on every interface).</summary>
    public Uri Address { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>Starts a server that listens on 127.0.0.1 only.</summary>
    /// <param name="shutdownTimeout">How long a stop waits for requests in flight; 5 s when not given.</param>
    public static Task<EmbeddedServer> StartAsync(IReadOnlyList<IServerModule>? modules = null,
        TimeSpan? shutdownTimeout = null, CancellationToken cancellationToken = default) =>
        StartAsync(modules, IPAddress.Loopback, shutdownTimeout, cancellationToken);

    /// <summary>Starts a server that listens on <paramref name="listenAddress"/> (IPAddress.Any: every interface).</summary>
    /// <param name="shutdownTimeout">How long a stop waits for requests in flight; 5 s when not given.</param>
    public static async Task<EmbeddedServer> StartAsync(IReadOnlyList<IServerModule>? modules, IPAddress listenAddress,
        TimeSpan? shutdownTimeout = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(listenAddress);
        var grace = shutdownTimeout ?? TimeSpan.FromSeconds(5);
        // A module may pick a free port of its own before binding it (the room cluster's silo ports), and
        // another process can take that port in between: such a start is tried again on fresh ports.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await TryStartAsync(modules, listenAddress, grace, cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e) when (attempt < PortAttempts && IsAddressInUse(e))
            {
                // Fresh ports on the next build.
            }
        }
    }

    private const int PortAttempts = 4;

    private static bool IsAddressInUse(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
            if (e is Microsoft.AspNetCore.Connections.AddressInUseException
                || e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                return true;
        return false;
    }

    private static async Task<EmbeddedServer> TryStartAsync(IReadOnlyList<IServerModule>? modules, IPAddress listenAddress,
        TimeSpan grace, CancellationToken cancellationToken)
    {
        var host = listenAddress.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{listenAddress}]" : listenAddress.ToString();
        var app = ServerApp.Build(["--urls", $"http://{host}:0"], modules, builder =>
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
        var bound = new Uri(first.EndsWith('/') ? first : first + "/");
        // A wildcard is where it listens, not an address to connect to.
        if (!IPAddress.TryParse(bound.IdnHost, out var address)) return bound;
        if (address.Equals(IPAddress.Any)) return new UriBuilder(bound) { Host = IPAddress.Loopback.ToString() }.Uri;
        if (address.Equals(IPAddress.IPv6Any)) return new UriBuilder(bound) { Host = "[::1]" }.Uri;
        return bound;
    }
}
