using Rookery.Protocol;

namespace Rookery.Client;

/// <summary>A server's answer to "who are you?": its info, or why there is none.</summary>
public sealed record ServiceInfoResult(ServiceInfo? Info, string Error)
{
    public bool Succeeded => Info is not null;

    public static ServiceInfoResult Of(ServiceInfo info) => new(info, "");

    public static ServiceInfoResult Failed(string error) => new(null, error);
}
