using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Rookery.Client.Rooms;

/// <summary>Connects to the node in use, or, when that one cannot be reached, to the next of the cluster's
/// nodes in turn. The node that answered stays in use for later connections.</summary>
internal sealed class FailoverConnectionFactory(IConnectionFactory inner, IReadOnlyList<Uri> nodes) : IConnectionFactory
{
    private int _current;

    public async ValueTask<ConnectionContext> ConnectAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var first = Volatile.Read(ref _current);
        for (var tried = 1; ; tried++)
        {
            var index = (first + tried - 1) % nodes.Count;
            try
            {
                var connection = await inner.ConnectAsync(new UriEndPoint(nodes[index]), cancellationToken).ConfigureAwait(false);
                Volatile.Write(ref _current, index);
                return connection;
            }
            catch (Exception e) when (tried < nodes.Count && e is HttpRequestException or IOException or System.Net.WebSockets.WebSocketException or TimeoutException)
            {
                // This node is out of reach: the next one may not be.
            }
        }
    }
}
