/*
 * Turns a content manifest into signed JSON text and back into a manifest once the signature
 * holds. Sign serializes once and signs the UTF-8 bytes of that exact text; Verify checks the
 * signature over the text as received, and only then parses it and holds each package entry to
 * PackageRules. ExportPublicKey yields the PEM text that Verify takes as its key. A bad envelope,
 * key or manifest gives null with the reason in error, not an exception.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Rookery.Protocol.Content;

/// <summary>Signs and checks manifests with ECDSA over P-256 and SHA-256.</summary>
public static class ManifestSignature
{
    public static SignedManifest Sign(ContentManifest manifest, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        // The envelope carries this very string, because serializing the manifest again could give
        // other bytes and break the signature.
        var text = JsonSerializer.Serialize(manifest, ProtocolJson.Options);
        var signature = privateKey.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256);
        return new SignedManifest(text, Convert.ToBase64String(signature));
    }

    /// <summary>The manifest when the signature holds and the text is a manifest; otherwise null and why.</summary>
    public static ContentManifest? Verify(SignedManifest? envelope, string publicKeyPem, out string error)
    {
        error = "";
        if (envelope?.Manifest is null || envelope.Signature is null)
        {
            error = "the answer is not a signed manifest";
            return null;
        }
        using var key = ECDsa.Create();
        try
        {
            // Text without a usable PEM key raises ArgumentException, and damaged key data
            // CryptographicException; both end as a reason.
            key.ImportFromPem(publicKeyPem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            error = $"the game's content key cannot be read ({e.Message})";
            return null;
        }
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(envelope.Signature);
        }
        catch (FormatException)
        {
            error = "the manifest's signature is not base64";
            return null;
        }
        if (!key.VerifyData(Encoding.UTF8.GetBytes(envelope.Manifest), signature, HashAlgorithmName.SHA256))
        {
            error = "the manifest's signature does not match the game's content key";
            return null;
        }
        try
        {
            var manifest = JsonSerializer.Deserialize<ContentManifest>(envelope.Manifest, ProtocolJson.Options);
            // Only a missing list is refused here; an empty list passes and skips the loop.
            if (manifest?.Packages is null)
            {
                error = "the signed manifest lists no packages";
                return null;
            }
            foreach (var package in manifest.Packages)
            {
                // The null test comes first, since JSON may hold a null entry.
                if (package is null || !PackageRules.IsValidName(package.Name) || package.Size < 0 || !PackageRules.IsSha256(package.Sha256))
                {
                    error = $"the signed manifest has a malformed package entry ('{package?.Name}')";
                    return null;
                }
            }
            return manifest;
        }
        catch (JsonException e)
        {
            error = $"the signed manifest is not valid ({e.Message})";
            return null;
        }
    }

    public static string ExportPublicKey(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.ExportSubjectPublicKeyInfoPem();
    }
}
