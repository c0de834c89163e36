namespace Rookery.Protocol;

/// <summary>What a server says about itself: who it is, which protocol it speaks, what it offers.</summary>
/// <param name="Product">Always <see cref="ProductName"/>; tells a Rookery server from anything else on the port.</param>
/// <param name="ProtocolVersion">The <see cref="Protocol.ProtocolVersion"/> the server was built with.</param>
/// <param name="ServerVersion">The server build's informational version, for logs and bug reports.</param>
/// <param name="Services">The names of the services this server hosts (see <see cref="ServiceNames"/>).</param>
public sealed record ServiceInfo(string Product, int ProtocolVersion, string ServerVersion, IReadOnlyList<string> Services)
{
    public const string ProductName = "Rookery";

    public bool Offers(string service) => Services.Contains(service, StringComparer.Ordinal);
}

/// <summary>The services a server can host, as listed in <see cref="ServiceInfo.Services"/>.</summary>
public static class ServiceNames
{
    public const string Rooms = "rooms";
    public const string CloudSave = "cloud-save";
    public const string Content = "content";
}
