/*
 * Prepares what the content endpoints hand out: a manifest read from disk, signed and kept in
 * memory, and the paths of package archives. GetManifest compares the file's write time with that
 * of the kept copy and reads and signs again only when they differ, and Key loads the signing key
 * when a signature is first needed. One lock covers the key, the stamp and the signed copy, so
 * concurrent requests share one signing. FindPackage touches none of that state and takes no lock.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Rookery.Protocol;
using Rookery.Protocol.Content;

namespace Rookery.Server.Content;

/// <summary>The content folder as the service serves it: the manifest signed with the server's key
/// (signed again whenever the file changes) and the package archives it lists.</summary>
public sealed class ContentCatalog(IOptions<ContentOptions> options, ILogger<ContentCatalog> logger) : IDisposable
{
    public const string ManifestFile = "manifest.json";
    public const string PackagesFolder = "packages";

    private readonly ContentOptions _options = options.Value;
    private readonly Lock _gate = new();
    private ECDsa? _key;
    private DateTime _signedStamp;
    private SignedManifest? _signed;

    public long MaxBytesPerSecond => _options.MaxBytesPerSecond;

    /// <summary>The signed manifest, or null and why the service cannot offer one.</summary>
    public SignedManifest? GetManifest(out string error)
    {
        error = "";
        var path = Path.Combine(_options.Folder, ManifestFile);
        lock (_gate)
        {
            try
            {
                if (string.IsNullOrWhiteSpace(_options.Folder))
                {
                    error = "no content folder is configured";
                    return null;
                }
                // Taken before the read, so a file replaced between the two is kept under the
                // older stamp and the next call signs again. A missing file raises nothing here;
                // the read below throws and ends in the catch.
                var stamp = File.GetLastWriteTimeUtc(path);
                if (_signed is not null && stamp == _signedStamp) return _signed;
                var manifest = JsonSerializer.Deserialize<ContentManifest>(File.ReadAllText(path), ProtocolJson.Options)
                               ?? throw new JsonException("the file holds null");
                _signed = ManifestSignature.Sign(manifest, Key());
                _signedStamp = stamp;
                return _signed;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or CryptographicException or ArgumentException)
            {
                error = $"the content manifest cannot be served: {e.Message}";
                logger.LogError("Content: {Error}", error);
                return null;
            }
        }
    }

    /// <summary>The archive's path when <paramref name="fileName"/> is a package file name that exists.</summary>
    public string? FindPackage(string fileName)
    {
        // Splits at the last dash, so "my-pack-3.zip" gives "my-pack" and 3.
        var dash = fileName.LastIndexOf('-');
        if (dash <= 0 || !fileName.EndsWith(".zip", StringComparison.Ordinal)) return null;
        var name = fileName[..dash];
        // Rebuilding the name allows one spelling per version: "tools-1.zip" and "tools-01.zip"
        // both parse to 1, but only one can match.
        if (!PackageRules.IsValidName(name) || !int.TryParse(fileName[(dash + 1)..^4], out var version)
            || PackageRules.ArchiveName(name, version) != fileName) return null;
        var path = Path.Combine(_options.Folder, PackagesFolder, fileName);
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Runs under the lock GetManifest holds. A failed load is not kept, so the next call tries
    /// again.
    /// </summary>
    private ECDsa Key()
    {
        if (_key is not null) return _key;
        var text = _options.SigningKey;
        if (string.IsNullOrWhiteSpace(text)) throw new ArgumentException("no signing key is configured (Content:SigningKey)");
        if (!text.Contains("-----BEGIN", StringComparison.Ordinal)) text = File.ReadAllText(text);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(text);
        }
        catch
        {
            key.Dispose();
            throw;
        }
        return _key = key;
    }

    public void Dispose() => _key?.Dispose();
}
