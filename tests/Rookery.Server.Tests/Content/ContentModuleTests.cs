/*
 * Checks over HTTP, against a running embedded server, how the content module hands out its signed
 * manifest and its package archives. xUnit creates a new instance for each test, so every test has
 * its own folder, key and 3000 random archive bytes. The constructor fills the folder, Start
 * points a server at it, and the tests compare the replies with what was written or verify them
 * with the public half of the key.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Rookery.Protocol;
using Rookery.Protocol.Content;
using Rookery.Server.Content;

namespace Rookery.Server.Tests.Content;

public sealed class ContentModuleTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rookery-content-module-").FullName;
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly byte[] _archive = RandomNumberGenerator.GetBytes(3000);

    public ContentModuleTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, ContentCatalog.PackagesFolder));
        File.WriteAllBytes(Path.Combine(_folder, ContentCatalog.PackagesFolder, "atelier-1.zip"), _archive);
        WriteManifest(1);
    }

    /// <summary>
    /// Stamps the file contentVersion seconds ahead of the clock: version 1 gets its time of
    /// writing plus 1 s, a later version 2 gets its own plus 2 s, so the two stamps lie at least a
    /// second apart.
    /// </summary>
    private void WriteManifest(int contentVersion)
    {
        // Only the length is taken from the archive; no test here compares the listed hash with
        // the bytes.
        var manifest = new ContentManifest(contentVersion, 0, "", [new ContentPackage("atelier", 1, _archive.Length, new string('a', 64), "notes", true)]);
        File.WriteAllText(Path.Combine(_folder, ContentCatalog.ManifestFile), JsonSerializer.Serialize(manifest, ProtocolJson.Options));
        // Two writes within the file system's time resolution would look like one.
        File.SetLastWriteTimeUtc(Path.Combine(_folder, ContentCatalog.ManifestFile), DateTime.UtcNow.AddSeconds(contentVersion));
    }

    private Task<EmbeddedServer> Start(bool withKey = true) =>
        EmbeddedServer.StartAsync([new ContentModule(o =>
        {
            o.Folder = _folder;
            o.SigningKey = withKey ? _key.ExportPkcs8PrivateKeyPem() : "";
        })], TimeSpan.FromMilliseconds(500));

    [Fact]
    public async Task The_manifest_is_signed_with_the_servers_key_and_signed_again_when_it_changes()
    {
        await using var server = await Start();
        using var http = new HttpClient { BaseAddress = server.Address };
        var publicKey = _key.ExportSubjectPublicKeyInfoPem();

        // Verify returns the manifest and an empty error when the signature holds, and null with a
        // reason when it does not.
        var first = ManifestSignature.Verify(await http.GetFromJsonAsync<SignedManifest>(ContentPaths.Manifest, ProtocolJson.Options), publicKey, out var error);
        // Rewritten while the server runs: a server that kept handing out its first signed copy
        // would still report version 1 below.
        WriteManifest(2);
        var second = ManifestSignature.Verify(await http.GetFromJsonAsync<SignedManifest>(ContentPaths.Manifest, ProtocolJson.Options), publicKey, out _);
        var info = await http.GetFromJsonAsync<ServiceInfo>(ServicePaths.Info, ProtocolJson.Options);

        Assert.Equal("", error);
        Assert.Equal(1, first!.ContentVersion);
        Assert.Equal(2, second!.ContentVersion);
        Assert.True(info!.Offers(ServiceNames.Content));
    }

    [Fact]
    public async Task A_tampered_manifest_fails_the_check()
    {
        await using var server = await Start();
        using var http = new HttpClient { BaseAddress = server.Address };
        var signed = await http.GetFromJsonAsync<SignedManifest>(ContentPaths.Manifest, ProtocolJson.Options);

        // Alters the text and keeps the old signature. The search text must occur in the
        // serialized manifest; otherwise nothing changes, the signature still holds and the null
        // check fails.
        var tampered = signed! with { Manifest = signed.Manifest.Replace("\"minimumBuild\":0", "\"minimumBuild\":9", StringComparison.Ordinal) };

        Assert.Null(ManifestSignature.Verify(tampered, _key.ExportSubjectPublicKeyInfoPem(), out var error));
        Assert.Contains("signature does not match", error);
    }

    [Fact]
    public async Task Without_a_signing_key_the_manifest_is_not_offered()
    {
        await using var server = await Start(withKey: false);
        using var http = new HttpClient { BaseAddress = server.Address };

        // GetAsync hands back the 503 for inspection, where GetFromJsonAsync would throw.
        using var response = await http.GetAsync(ContentPaths.Manifest);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.Contains("no signing key", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_package_is_served_whole_or_from_a_requested_byte_on()
    {
        await using var server = await Start();
        using var http = new HttpClient { BaseAddress = server.Address };

        var whole = await http.GetByteArrayAsync(ContentPaths.Packages + "atelier-1.zip");
        using var request = new HttpRequestMessage(HttpMethod.Get, ContentPaths.Packages + "atelier-1.zip");
        // A null end means up to the last byte. Of 3000 bytes the last index is 2999, so 2000
        // bytes are expected.
        request.Headers.Range = new RangeHeaderValue(1000, null);
        using var part = await http.SendAsync(request);

        Assert.Equal(_archive, whole);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal("bytes 1000-2999/3000", part.Content.Headers.ContentRange!.ToString());
        Assert.Equal(_archive[1000..], await part.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The first four names miss the stored one by version, case, extension or a leading zero. The
    /// last two aim at the manifest, which lies one folder above the packages; the escaped slash
    /// keeps the client from resolving the two dots itself before sending.
    /// </summary>
    [Theory]
    [InlineData("atelier-2.zip")]
    [InlineData("Atelier-1.zip")]
    [InlineData("atelier-1.txt")]
    [InlineData("atelier-01.zip")]
    [InlineData("..%2Fmanifest.json")]
    [InlineData("manifest.json")]
    public async Task Only_package_archives_that_exist_are_served(string file)
    {
        await using var server = await Start();
        using var http = new HttpClient { BaseAddress = server.Address };

        using var response = await http.GetAsync(ContentPaths.Packages + file);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// Runs after the test method, whose await using has already stopped the server, so nothing
    /// serves from the folder while it is deleted.
    /// </summary>
    public void Dispose()
    {
        _key.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
