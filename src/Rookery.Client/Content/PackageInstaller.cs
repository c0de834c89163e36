using System.IO.Compression;
using Rookery.Game.Content;
using Rookery.Protocol.Content;

namespace Rookery.Client.Content;

/// <summary>Unpacks a verified archive beside the installed content, then moves it in place, so the
/// installed pack is either the old one or the new one, never a mix.</summary>
internal sealed class PackageInstaller(string contentFolder)
{
    public string StagingPath(string name) => Path.Combine(contentFolder, ".unpack-" + name);
    private string RetiredPath(string name) => Path.Combine(contentFolder, ".old-" + name);

    /// <summary>Null when installed; otherwise why not, with the installed pack as it was.</summary>
    public string? Install(ContentPackage package, string archive)
    {
        var target = Path.Combine(contentFolder, package.Name);
        var staging = StagingPath(package.Name);
        var retired = RetiredPath(package.Name);
        try
        {
            Directory.CreateDirectory(contentFolder);
            RestoreInterrupted(target, retired);
            DeleteIfThere(staging);
            if (Unpack(archive, staging) is { } problem)
            {
                DeleteIfThere(staging);
                return $"The package '{package.Name}' is refused: {problem}.";
            }
            if (PieceSetPack.ReadHeader(staging) is not { } header || header.Name != package.Name || header.Version != package.Version)
            {
                DeleteIfThere(staging);
                return $"The package '{package.Name}' is refused: its {PackageRules.DescriptionFile} does not describe '{package.Name}' version {package.Version}.";
            }
            Swap(staging, target, retired);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            TryDelete(staging);
            return $"The package '{package.Name}' could not be installed: {e.Message}.";
        }
    }

    private static string? Unpack(string archive, string staging)
    {
        using var zip = ZipFile.OpenRead(archive);
        if (zip.Entries.Count > PackageRules.MaxEntries) return $"it holds more than {PackageRules.MaxEntries} entries";
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            if (PackageRules.EntryProblem(entry.FullName) is { } problem) return problem;
            if (entry.Length > PackageRules.MaxEntryBytes) return $"'{entry.FullName}' is larger than {PackageRules.MaxEntryBytes} bytes";
            total += entry.Length;
            if (total > PackageRules.MaxTotalBytes) return $"it unpacks to more than {PackageRules.MaxTotalBytes} bytes";
        }
        var root = Path.GetFullPath(staging) + Path.DirectorySeparatorChar;
        long unpacked = 0;
        Directory.CreateDirectory(staging);
        foreach (var entry in zip.Entries)
        {
            var path = Path.GetFullPath(Path.Combine(staging, entry.FullName));
            // The rules above keep every entry inside; this holds even if they were to miss a case.
            if (!path.StartsWith(root, StringComparison.Ordinal)) return $"'{entry.FullName}' steps out of its folder";
            if (entry.FullName.EndsWith('/'))
            {
                Directory.CreateDirectory(path);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var input = entry.Open();
            using var output = File.Create(path);
            // The declared lengths can lie; the copies stop at the limits whatever the streams hold.
            var written = CopyAtMost(input, output, PackageRules.MaxEntryBytes + 1);
            if (written > PackageRules.MaxEntryBytes) return $"'{entry.FullName}' unpacks to more than {PackageRules.MaxEntryBytes} bytes";
            unpacked += written;
            if (unpacked > PackageRules.MaxTotalBytes) return $"it unpacks to more than {PackageRules.MaxTotalBytes} bytes";
        }
        return null;
    }

    private static long CopyAtMost(Stream input, Stream output, long limit)
    {
        var buffer = new byte[81920];
        long written = 0;
        int read;
        while (written < limit && (read = input.Read(buffer, 0, (int)Math.Min(buffer.Length, limit - written))) > 0)
        {
            output.Write(buffer, 0, read);
            written += read;
        }
        return written;
    }

    // Two renames inside one folder; if the second fails the old pack goes back where it was.
    private static void Swap(string staging, string target, string retired)
    {
        DeleteIfThere(retired);
        var hadOld = Directory.Exists(target);
        if (hadOld) Directory.Move(target, retired);
        try
        {
            Directory.Move(staging, target);
        }
        catch
        {
            if (hadOld) Directory.Move(retired, target);
            throw;
        }
        if (hadOld) TryDelete(retired);
    }

    // A game stopped between the two renames leaves the old pack aside with no new one in place.
    private static void RestoreInterrupted(string target, string retired)
    {
        if (!Directory.Exists(target) && Directory.Exists(retired)) Directory.Move(retired, target);
    }

    private static void DeleteIfThere(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            DeleteIfThere(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next install, which clears it first.
        }
    }
}
