namespace Rookery.Desktop.Devices;

/// <summary>Reads the version a driver reports as GL_VERSION ("4.5 (Core Profile) Mesa 24.0.5", "3.3.0 NVIDIA 550.54").</summary>
public static class GlVersion
{
    /// <summary>Whether the leading major.minor is at least the one given; text that does not start so is not.</summary>
    public static bool IsAtLeast(string? version, int major, int minor)
    {
        if (string.IsNullOrWhiteSpace(version)) return false;
        var span = version.AsSpan().TrimStart();
        var dot = span.IndexOf('.');
        if (dot <= 0 || !int.TryParse(span[..dot], out var foundMajor)) return false;
        var rest = span[(dot + 1)..];
        var end = 0;
        while (end < rest.Length && char.IsAsciiDigit(rest[end])) end++;
        if (end == 0 || !int.TryParse(rest[..end], out var foundMinor)) return false;
        return foundMajor > major || foundMajor == major && foundMinor >= minor;
    }
}
