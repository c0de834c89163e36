using Rookery.Game.Platform;

namespace Rookery.Client.Content;

/// <param name="Server">The content server's base address.</param>
/// <param name="PublicKeyPem">The key the manifest must be signed with; it ships with the game.</param>
/// <param name="ContentFolder">Where packs are installed, one folder each; downloads and unpacking happen
/// in folders starting with '.' beside them.</param>
public sealed record ContentClientOptions(Uri Server, string PublicKeyPem, string ContentFolder)
{
    /// <summary>How long the manifest request may take; the start-up check has its own, shorter limit.</summary>
    public TimeSpan ManifestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a download may go without receiving anything before it counts as broken.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public int Build { get; init; } = GameBuild.Current;

    /// <summary>For tests that break connections on purpose; null uses a plain handler.</summary>
    public HttpMessageHandler? Handler { get; init; }
}
