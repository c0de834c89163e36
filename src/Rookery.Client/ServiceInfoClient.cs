using System.Net.Http.Json;
using System.Text.Json;
using Rookery.Protocol;

namespace Rookery.Client;

/// <summary>Asks a server for its <see cref="ServiceInfo"/>: whether something is there, and whether it is
/// a Rookery server that speaks this game's protocol.</summary>
/// <remarks>Failures come back as a result with a message, never as an exception; cancelling by the
/// caller's token still throws <see cref="OperationCanceledException"/>.</remarks>
public sealed class ServiceInfoClient : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    private readonly HttpClient _http;
    private readonly Uri _infoAddress;

    /// <param name="server">The server's base address, for example http://127.0.0.1:41234/.</param>
    /// <param name="timeout">How long one request may take; <see cref="DefaultTimeout"/> when not given.</param>
    public ServiceInfoClient(Uri server, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (!server.IsAbsoluteUri) throw new ArgumentException("The server address must be absolute.", nameof(server));
        Server = server;
        _infoAddress = new Uri(server, ServicePaths.Info);
        _http = new HttpClient { Timeout = timeout ?? DefaultTimeout };
    }

    public Uri Server { get; }

    public async Task<ServiceInfoResult> GetServiceInfoAsync(CancellationToken cancellationToken = default)
    {
        ServiceInfo? info;
        try
        {
            using var response = await _http.GetAsync(_infoAddress, cancellationToken).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return ServiceInfoResult.Failed($"{Server} answered {(int)response.StatusCode} {response.ReasonPhrase}.");
            info = await response.Content.ReadFromJsonAsync<ServiceInfo>(ProtocolJson.Options, cancellationToken)
                .ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return ServiceInfoResult.Failed($"{Server} did not answer within {_http.Timeout.TotalSeconds:0.###} s.");
        }
        catch (HttpRequestException e)
        {
            return ServiceInfoResult.Failed($"{Server} cannot be reached: {e.Message}");
        }
        catch (JsonException)
        {
            return ServiceInfoResult.Failed($"{Server} is not a Rookery server: its answer is not service info.");
        }
        return Check(info);
    }

    public void Dispose() => _http.Dispose();

    private ServiceInfoResult Check(ServiceInfo? info)
    {
        if (info is null || info.Product != ServiceInfo.ProductName || info.Services is null)
            return ServiceInfoResult.Failed($"{Server} is not a Rookery server.");
        if (info.ProtocolVersion != ProtocolVersion.Current)
            return ServiceInfoResult.Failed(
                $"{Server} speaks protocol version {info.ProtocolVersion}; this game speaks {ProtocolVersion.Current}.");
        return ServiceInfoResult.Of(info);
    }
}
