/*
 * Looks for a font file in two stages: first a short list of fixed paths for the running system,
 * then, on systems other than Windows and macOS, a recursive search of the usual font folders. The
 * cheap stage comes first, so the tree walk runs only when no listed path exists. I/O and access
 * errors count as a miss in both stages, and the search moves on.
 */
namespace Rookery.Desktop.Painting;

/// <summary>Finds a sans-serif TTF on this machine; null means raylib's built-in font.</summary>
internal static class FontLocator
{
    public static string? Find()
    {
        // The iterator is lazy and the first existing file wins, so the order of the yields is the
        // order of preference.
        foreach (var path in Candidates())
        {
            try
            {
                if (File.Exists(path)) return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Try the next one.
            }
        }
        return FindUnder(LinuxFontRoots, ["DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf"]);
    }

    private static readonly string[] LinuxFontRoots = ["/usr/share/fonts", "/usr/local/share/fonts"];

    private static IEnumerable<string> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
            yield return Path.Combine(fonts, "segoeui.ttf");
            yield return Path.Combine(fonts, "arial.ttf");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts/Supplemental/Arial.ttf";
            yield return "/Library/Fonts/Arial.ttf";
            yield return "/System/Library/Fonts/Supplemental/Verdana.ttf";
            yield return "/Library/Fonts/Arial Unicode.ttf";
        }
        else
        {
            yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
            yield return "/usr/share/fonts/TTF/DejaVuSans.ttf";
            yield return "/usr/share/fonts/dejavu/DejaVuSans.ttf";
            yield return "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
            yield return "/usr/share/fonts/noto/NotoSans-Regular.ttf";
            yield return "/usr/share/fonts/google-noto/NotoSans-Regular.ttf";
        }
    }

    private static string? FindUnder(string[] roots, string[] names)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        // Names are the outer loop, so DejaVuSans under the second root still beats NotoSans under
        // the first. With no match and both roots present, the trees are walked six times.
        foreach (var name in names)
        {
            foreach (var root in roots)
            {
                try
                {
                    if (!Directory.Exists(root)) continue;
                    var hit = Directory.EnumerateFiles(root, name, SearchOption.AllDirectories).FirstOrDefault();
                    if (hit is not null) return hit;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // An unreadable folder is simply not searched.
                }
            }
        }
        return null;
    }
}
