namespace Rookery.Server.Content;

/// <summary>The content service's settings (section "Content").</summary>
public sealed class ContentOptions
{
    public const string Section = "Content";

    /// <summary>Holds "manifest.json" (the unsigned manifest the pack tool writes) and "packages/".</summary>
    public string Folder { get; set; } = "";

    /// <summary>The ECDSA P-256 private key as PEM text, or the path of a PEM file. Kept out of the
    /// repository: a deployment gives it through its own settings or environment.</summary>
    public string SigningKey { get; set; } = "";

    /// <summary>Caps each download's rate (0: no cap), for links that others share.</summary>
    public long MaxBytesPerSecond { get; set; }
}
