/*
 * Runs an embedded content server for one test and builds the packages it offers. StartAsync makes
 * a unique temp root, lets the caller fill its server folder and only then starts the server.
 * Client builds an update service that points at that server and installs under the same root. The
 * static pack helpers write into a content folder, either through prepare or later, while the
 * server runs, to publish another version. Disposal stops the server and then deletes the root.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Rookery.Client.Content;
using Rookery.Protocol;
using Rookery.Protocol.Content;
using Rookery.Server;
using Rookery.Server.Content;
using Rookery.Tools.ContentPack;

namespace Rookery.Client.Tests.Content;

// A real content server on loopback over a temp content folder, a throwaway key pair, and a game data
// folder to install into.
internal sealed class ContentServerFixture : IAsyncDisposable
{
    public static string AtelierSource => Path.Combine(AppContext.BaseDirectory, "packs", "atelier");

    private readonly string _root;

    private ContentServerFixture(string root, EmbeddedServer server, string publicKey)
    {
        _root = root;
        Server = server;
        PublicKey = publicKey;
    }

    public EmbeddedServer Server { get; }
    public string PublicKey { get; }
    /// <summary>
    /// Has to name the same subfolder that StartAsync creates and serves, since both build the path
    /// for themselves.
    /// </summary>
    public string ContentFolder => Path.Combine(_root, "server");
    public string DataFolder => Path.Combine(_root, "game");
    /// <summary>
    /// Lies inside DataFolder, so a game host started on DataFolder reads what the update client
    /// has installed.
    /// </summary>
    public string InstallFolder => Path.Combine(DataFolder, "content");
    public string DownloadsFolder => Path.Combine(InstallFolder, ContentUpdateService.DownloadsFolder);

    /// <param name="prepare">Fills the server's content folder before the server starts.</param>
    /// <param name="signWithOtherKey">The server signs with a key the game does not know.</param>
    public static async Task<ContentServerFixture> StartAsync(Action<string>? prepare = null, bool signWithOtherKey = false,
        long maxBytesPerSecond = 0)
    {
        var root = Path.Combine(Path.GetTempPath(), "rookery-content-" + Guid.NewGuid().ToString("N"));
        var (privateKey, publicKey) = PackBuilder.CreateKeyPair();
        // With signWithOtherKey the private key comes from a second pair while PublicKey stays
        // from the first, so the manifest signature cannot match.
        var signing = signWithOtherKey ? PackBuilder.CreateKeyPair().PrivatePem : privateKey;
        var content = Path.Combine(root, "server");
        Directory.CreateDirectory(content);
        // Runs once the folder exists and before the server starts, so the first manifest a client
        // asks for already lists the packages.
        prepare?.Invoke(content);
        var server = await EmbeddedServer.StartAsync([new ContentModule(o =>
        {
            o.Folder = content;
            o.SigningKey = signing;
            o.MaxBytesPerSecond = maxBytesPerSecond;
        })], TimeSpan.FromMilliseconds(500));
        return new ContentServerFixture(root, server, publicKey);
    }

    /// <summary>
    /// Each call makes a new service over the same install folder, and the caller disposes it.
    /// Passing build lets a test pose as another game build.
    /// </summary>
    public ContentUpdateService Client(HttpMessageHandler? handler = null, int? build = null) =>
        new(new ContentClientOptions(Server.Address, PublicKey, InstallFolder)
        {
            Handler = handler,
            ManifestTimeout = TimeSpan.FromSeconds(5),
            StallTimeout = TimeSpan.FromSeconds(5),
            Build = build ?? Game.Platform.GameBuild.Current,
        });

    // A copy of the Atelier source with another version number, as a required (not optional) package.
    public static ContentPackage PackAtelier(string content, int version = 1, bool optional = false)
    {
        // One level above content is the fixture root, so version 2 is copied to source-2 beside
        // the server folder and goes away with the root. The package is required unless optional
        // is true.
        var source = Path.Combine(content, "..", $"source-{version}");
        CopyFolder(AtelierSource, source);
        var description = Path.Combine(source, PackageRules.DescriptionFile);
        // Works on the exact text of the description, one space after the colon included. For
        // version 2 it turns "version": 1 into "version": 2; for version 1 it changes nothing.
        File.WriteAllText(description, File.ReadAllText(description).Replace("\"version\": 1", $"\"version\": {version}", StringComparison.Ordinal));
        return PackBuilder.Pack(source, content, new PackBuilder.PackOptions(optional));
    }

    // An archive with the given entries listed in the manifest with its true size and hash, for
    // packages the tool would refuse to build.
    public static void ListHandMadeArchive(string content, string name, int version, params (string Entry, string Text)[] entries)
    {
        var packages = Path.Combine(content, PackBuilder.PackagesFolder);
        Directory.CreateDirectory(packages);
        var archive = Path.Combine(packages, PackageRules.ArchiveName(name, version));
        // The block closes the archive before its length and hash are taken, because a zip gets
        // its directory of entries only on closing. Create mode throws if the file is already
        // there, so each name and version can be written once per folder.
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            foreach (var (entry, text) in entries)
            {
                // Closed at the end of each pass, since an archive in Create mode allows just one
                // open entry at a time.
                using var writer = new StreamWriter(zip.CreateEntry(entry).Open());
                writer.Write(text);
            }
        }
        var package = new ContentPackage(name, version, new FileInfo(archive).Length, PackBuilder.Sha256Of(archive), "hand made", false);
        var manifest = PackBuilder.ReadManifest(content);
        // Drops an earlier listing of the same name first, so the new version replaces the old one
        // in the manifest.
        var list = manifest.Packages.Where(p => p.Name != name).Append(package).ToList();
        File.WriteAllText(Path.Combine(content, PackBuilder.ManifestFile),
            JsonSerializer.Serialize(manifest with { Packages = list }, ProtocolJson.Options));
    }

    /// <summary>
    /// With two dollar signs a single brace is plain text and a double one inserts a value:
    /// ("atelier", 2) gives { "name": "atelier", "version": 2, "sets": [] }.
    /// </summary>
    public static string PackJson(string name, int version) => $$"""{ "name": "{{name}}", "version": {{version}}, "sets": [] }""";

    public string InstalledFile(string pack, string file = PackageRules.DescriptionFile) => Path.Combine(InstallFolder, pack, file);

    // Every file under the install folder with its content hash, to show that nothing changed.
    public Dictionary<string, string> InstalledSnapshot()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        // A missing folder counts as nothing installed, so tests can compare snapshots without an
        // install before them.
        if (!Directory.Exists(InstallFolder)) return result;
        foreach (var file in Directory.EnumerateFiles(InstallFolder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(InstallFolder, file);
            // Downloads may come and go during a refused install, so they do not count as
            // installed content.
            if (relative.StartsWith(ContentUpdateService.DownloadsFolder, StringComparison.Ordinal)) continue;
            result[relative] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));
        }
        return result;
    }

    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the target's subfolder has to be there first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops before its folder is deleted, so that it no longer uses the files in
        // it.
        await Server.DisposeAsync();
        try
        {
            // A temp folder that cannot be removed must not fail a test that passed, so an
            // IOException ends the cleanup quietly.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
