using System.Globalization;

namespace Rookery.Protocol.Content;

/// <summary>What a package may be: its name, and which archive entries it may hold. The tool that
/// builds packages and the game that installs them hold to the same rules.</summary>
public static class PackageRules
{
    public const int MaxEntries = 256;
    public const long MaxEntryBytes = 16L * 1024 * 1024;
    public const long MaxTotalBytes = 64L * 1024 * 1024;

    /// <summary>The file every package holds at its root: what it adds to the game.</summary>
    public const string DescriptionFile = "pack.json";

    // Lower-case letters, digits and '-', so a name is a safe folder name on every system.
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64 || name[0] == '-') return false;
        foreach (var c in name)
            if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '-')) return false;
        return true;
    }

    public static string ArchiveName(string name, int version) =>
        string.Create(CultureInfo.InvariantCulture, $"{name}-{version}.zip");

    public static bool IsSha256(string? hex)
    {
        if (hex is null || hex.Length != 64) return false;
        foreach (var c in hex)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }

    /// <summary>Why an archive entry's name is not allowed, or null when it is a plain relative path
    /// that stays inside the package's folder.</summary>
    public static string? EntryProblem(string entryName)
    {
        ArgumentNullException.ThrowIfNull(entryName);
        if (entryName.Length == 0) return "an entry has no name";
        if (entryName.Contains('\\', StringComparison.Ordinal)) return $"'{entryName}' uses '\\' (entries use '/')";
        if (entryName.Contains('\0', StringComparison.Ordinal) || entryName.Contains(':', StringComparison.Ordinal))
            return $"'{entryName}' holds a character no path may hold";
        if (entryName[0] == '/' || Path.IsPathRooted(entryName)) return $"'{entryName}' is an absolute path";
        foreach (var part in entryName.Split('/'))
        {
            if (part is ".." or ".") return $"'{entryName}' steps out of its folder";
        }
        return null;
    }
}
