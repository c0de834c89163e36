namespace Rookery.Client.Discovery;

/// <summary>Asks an address whether a Rookery server offering a given service answers there.</summary>
public static class ServerProbe
{
    public static async Task<bool> OffersAsync(Uri server, string service, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        using var probe = new ServiceInfoClient(server, timeout);
        var answer = await probe.GetServiceInfoAsync(cancellationToken).ConfigureAwait(false);
        return answer.Succeeded && answer.Info!.Offers(service);
    }
}
