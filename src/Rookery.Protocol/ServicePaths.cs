namespace Rookery.Protocol;

/// <summary>The addresses, relative to a server's base address, that client and server agree on.</summary>
public static class ServicePaths
{
    /// <summary>GET: the <see cref="ServiceInfo"/> of the server; answers as long as the process is up.</summary>
    public const string Info = "/info";
}
