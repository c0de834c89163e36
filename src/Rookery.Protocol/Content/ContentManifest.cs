using System.Text.Json.Serialization;

namespace Rookery.Protocol.Content;

/// <summary>What a content server offers: the content's version, the oldest game build that may use it,
/// and its packages.</summary>
/// <param name="ContentVersion">Raised with every change to the packages; for logs and the player.</param>
/// <param name="MinimumBuild">A game build below this number must be replaced before it may play.</param>
/// <param name="BuildDownloadPage">Where a player gets the new build when <paramref name="MinimumBuild"/> is not met.</param>
public sealed record ContentManifest(
    int ContentVersion, int MinimumBuild, string BuildDownloadPage, IReadOnlyList<ContentPackage> Packages)
{
    public ContentPackage? Find(string name)
    {
        foreach (var package in Packages)
            if (string.Equals(package.Name, name, StringComparison.Ordinal)) return package;
        return null;
    }
}

/// <summary>One downloadable package.</summary>
/// <param name="Name">Also the name of the folder it is installed into; see <see cref="PackageRules.IsValidName"/>.</param>
/// <param name="Size">The archive's length in bytes.</param>
/// <param name="Sha256">The archive's SHA-256, lower-case hex.</param>
/// <param name="Optional">Optional packages are installed only when the player asks for them by name;
/// the others are offered at start-up whenever the installed version is older.</param>
public sealed record ContentPackage(
    string Name, int Version, long Size, string Sha256, string ReleaseNotes, bool Optional)
{
    /// <summary>The archive's file name on the server, below <see cref="ContentPaths.Packages"/>.</summary>
    [JsonIgnore]
    public string FileName => PackageRules.ArchiveName(Name, Version);
}

/// <summary>The manifest as it travels: its exact JSON text and a signature over that text's UTF-8 bytes,
/// so the client checks the very bytes the server signed before it reads any of them.</summary>
public sealed record SignedManifest(string Manifest, string Signature);

/// <summary>The content service's addresses, relative to the server's base address.</summary>
public static class ContentPaths
{
    /// <summary>GET: the <see cref="SignedManifest"/>.</summary>
    public const string Manifest = "/content/manifest";

    /// <summary>GET with a file name appended: a package archive; answers range requests.</summary>
    public const string Packages = "/content/packages/";
}
