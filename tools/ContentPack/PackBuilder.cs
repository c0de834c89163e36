/*
 * Builds content packages and maintains the manifest that lists them. Pack reads the name and
 * version from the source folder, checks its files against PackageRules, writes the archive and
 * then records its size and hash in the manifest. Changes to the manifest go through
 * UpdateManifest, which reads it, applies a function and replaces the file. Sign works on the
 * manifest as it is at that moment and saves nothing, so a signed copy has to be made again after
 * a change.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Rookery.Protocol;
using Rookery.Protocol.Content;

namespace Rookery.Tools.ContentPack;

/// <summary>Turns a source folder into a package archive in a content folder and lists it in that
/// folder's manifest.</summary>
public static class PackBuilder
{
    public const string ManifestFile = "manifest.json";
    public const string PackagesFolder = "packages";
    /// <summary>
    /// Supplies the release notes and is kept out of the archive. Only the one at the top of the
    /// source folder is treated so; a file of that name in a subfolder is handled like any other.
    /// </summary>
    public const string NotesFile = "notes.txt";

    // Archives carry one fixed time so that the same folder always gives the same bytes and hash.
    private static readonly DateTimeOffset EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// ReleaseNotes wins over the notes file whenever it is not null, even when it is empty.
    /// </summary>
    public sealed record PackOptions(bool Optional = false, string? ReleaseNotes = null);

    /// <summary>Builds the package and returns its manifest entry. Throws <see cref="InvalidDataException"/>
    /// with the reason when the folder is not a valid package.</summary>
    public static ContentPackage Pack(string sourceFolder, string contentFolder, PackOptions? options = null)
    {
        options ??= new PackOptions();
        // The description and the files are checked before anything is written, so an invalid
        // source leaves the content folder as it was.
        var (name, version) = ReadDescription(sourceFolder);
        var files = ListFiles(sourceFolder);
        var packages = Path.Combine(contentFolder, PackagesFolder);
        Directory.CreateDirectory(packages);
        var archive = Path.Combine(packages, PackageRules.ArchiveName(name, version));
        var temporary = archive + ".tmp";
        // Written under another name and then moved, so a failure halfway does not leave a broken
        // archive under the final name. Packing the same version again replaces its archive.
        WriteArchive(sourceFolder, files, temporary);
        File.Move(temporary, archive, overwrite: true);

        var notesPath = Path.Combine(sourceFolder, NotesFile);
        var notes = options.ReleaseNotes ?? (File.Exists(notesPath) ? File.ReadAllText(notesPath).Trim() : "");
        // Size and hash are read from the finished archive, so they describe the very bytes that
        // will be downloaded.
        var entry = new ContentPackage(name, version, new FileInfo(archive).Length, Sha256Of(archive), notes, options.Optional);
        UpdateManifest(contentFolder, manifest =>
        {
            // Drops the entry of this name whatever its version, so packing version 2 replaces
            // version 1 in the list, while the older archive stays on disk. ContentVersion rises
            // by one with every call, even when the bytes are the same; the first package in a new
            // folder gives 1.
            var list = manifest.Packages.Where(p => p.Name != name).Append(entry).OrderBy(p => p.Name, StringComparer.Ordinal).ToList();
            return manifest with { ContentVersion = manifest.ContentVersion + 1, Packages = list };
        });
        return entry;
    }

    /// <summary>Sets the lowest game build that may use the content and where to get a newer one.</summary>
    public static void RequireBuild(string contentFolder, int minimumBuild, string downloadPage) =>
        UpdateManifest(contentFolder, m => m with { MinimumBuild = minimumBuild, BuildDownloadPage = downloadPage });

    /// <summary>
    /// A missing file counts as an empty manifest at version 0, so a new folder needs no setup.
    /// Malformed JSON throws JsonException, and a file holding just the word null throws
    /// InvalidDataException.
    /// </summary>
    public static ContentManifest ReadManifest(string contentFolder)
    {
        var path = Path.Combine(contentFolder, ManifestFile);
        if (!File.Exists(path)) return new ContentManifest(0, 0, "", []);
        return JsonSerializer.Deserialize<ContentManifest>(File.ReadAllText(path), ProtocolJson.Options)
               ?? throw new InvalidDataException($"{path} holds no manifest");
    }

    /// <summary>The manifest signed with the key, as a server would serve it, for checking or static hosting.</summary>
    public static SignedManifest Sign(string contentFolder, string privateKeyPem)
    {
        // This key is only a holder; the PEM brings its own key and curve.
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return ManifestSignature.Sign(ReadManifest(contentFolder), key);
    }

    /// <summary>
    /// The private half comes in the PEM form that Sign can import again.
    /// </summary>
    public static (string PrivatePem, string PublicPem) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), ManifestSignature.ExportPublicKey(key));
    }

    /// <summary>
    /// Reads the file as a stream rather than whole; the 32 hash bytes become 64 lower-case hex
    /// digits.
    /// </summary>
    public static string Sha256Of(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>
    /// Raising ContentVersion is left to the change function: Pack does it, RequireBuild does not.
    /// If the function or the serializer throws, the existing manifest stays in place.
    /// </summary>
    private static void UpdateManifest(string contentFolder, Func<ContentManifest, ContentManifest> change)
    {
        Directory.CreateDirectory(contentFolder);
        var manifest = change(ReadManifest(contentFolder));
        var path = Path.Combine(contentFolder, ManifestFile);
        File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(manifest, ProtocolJson.Options));
        File.Move(path + ".tmp", path, overwrite: true);
    }

    private static (string Name, int Version) ReadDescription(string sourceFolder)
    {
        var path = Path.Combine(sourceFolder, PackageRules.DescriptionFile);
        if (!File.Exists(path)) throw new InvalidDataException($"{sourceFolder} has no {PackageRules.DescriptionFile}");
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // A root that is not an object, or a version that is not a number, such as "2" in
            // quotes, makes the calls below throw InvalidOperationException, which the catch turns
            // into InvalidDataException. A version of 1.5 or 0 instead fails the check on its own
            // line.
            var root = document.RootElement;
            // A missing name or one that is not a string becomes null, and the later name! relies
            // on IsValidName refusing that.
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            if (!PackageRules.IsValidName(name))
                throw new InvalidDataException($"{path}: 'name' must be lower-case letters, digits and '-'");
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out var version) || version < 1)
                throw new InvalidDataException($"{path}: 'version' must be a whole number from 1");
            return (name!, version);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new InvalidDataException($"{path} is not valid JSON: {e.Message}", e);
        }
    }

    private static List<string> ListFiles(string sourceFolder)
    {
        var files = new List<string>();
        long total = 0;
        foreach (var file in Directory.EnumerateFiles(sourceFolder, "*", SearchOption.AllDirectories))
        {
            // Entry names use forward slashes on every platform, and this one form is checked,
            // sorted and written to the archive.
            var relative = Path.GetRelativePath(sourceFolder, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative == NotesFile) continue;
            if (PackageRules.EntryProblem(relative) is { } problem) throw new InvalidDataException(problem);
            var length = new FileInfo(file).Length;
            if (length > PackageRules.MaxEntryBytes) throw new InvalidDataException($"'{relative}' is larger than {PackageRules.MaxEntryBytes} bytes");
            total += length;
            files.Add(relative);
        }
        // Count and total are judged after the loop, without the skipped notes file; a package
        // exactly at a limit passes.
        if (files.Count > PackageRules.MaxEntries) throw new InvalidDataException($"a package holds at most {PackageRules.MaxEntries} files");
        if (total > PackageRules.MaxTotalBytes) throw new InvalidDataException($"a package holds at most {PackageRules.MaxTotalBytes} bytes");
        // The file system may list files in any order; sorting keeps the entry order, and with it
        // the hash, the same for the same files.
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static void WriteArchive(string sourceFolder, List<string> files, string target)
    {
        // The zip is disposed before the stream and writes its directory then, so the archive is
        // complete only once this method has returned.
        using var stream = File.Create(target);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
        foreach (var relative in files)
        {
            var entry = zip.CreateEntry(relative, CompressionLevel.Optimal);
            // Replaces the current time that CreateEntry sets, and must come before Open, after
            // which the time can no longer be changed.
            entry.LastWriteTime = EntryTime;
            using var input = File.OpenRead(Path.Combine(sourceFolder, relative));
            // Create mode allows one open entry at a time, so each has to be closed before the
            // next round.
            using var output = entry.Open();
            input.CopyTo(output);
        }
    }
}
