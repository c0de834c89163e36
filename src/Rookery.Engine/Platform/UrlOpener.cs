using System.ComponentModel;
using System.Diagnostics;
using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.Platform;

// Opens web pages in the system browser. Only absolute http and https addresses are accepted;
// anything else is refused with a warning and nothing is launched.
public sealed class UrlOpener
{
    private const int MaxLength = 8192;
    private readonly Func<Uri, bool> _launcher;

    // Starts the browser for an already checked address; tests pass their own.
    public UrlOpener(Func<Uri, bool>? launcher = null)
    {
        _launcher = launcher ?? LaunchSystemBrowser;
    }

    public bool Open(string url)
    {
        if (!TryParseWebUrl(url, out Uri? uri))
        {
            Log.Warning($"UrlOpener: refused to open \"{url}\": only absolute http and https addresses are opened");
            return false;
        }
        try
        {
            return _launcher(uri);
        }
#pragma warning disable CA1031 // whatever the system browser launcher throws, opening reports false
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"UrlOpener: could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    public static bool TryParseWebUrl(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        // Uri trims and strips some characters silently; an address with any of them is not what it looks like.
        foreach (char c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    // xdg-open on Linux, open on macOS, shell execute on Windows; the address is one argument, never shell text.
    public static bool LaunchSystemBrowser(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url.AbsoluteUri);
        }

        try
        {
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"UrlOpener: no browser could be started for {url.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
