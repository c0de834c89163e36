using Raylib_cs;
using Rookery.Engine.Diagnostics;

namespace Rookery.Desktop.Startup;

internal static class Screenshot
{
    /// <summary>Writes the image as PNG next to its final name, then moves it into place, so a failed write leaves no half file.</summary>
    public static bool Write(Image image, string path)
    {
        string? temporary = null;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // raylib picks the format from the extension, so the temporary name ends in .png too.
            temporary = full + "." + Environment.ProcessId + ".tmp.png";
            if (!Raylib.ExportImage(image, temporary) || !File.Exists(temporary))
            {
                Log.Error($"The screenshot could not be written to '{path}'.");
                return false;
            }
            File.Move(temporary, full, overwrite: true);
            temporary = null;
            Log.Info($"Screenshot written to '{full}'.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
        finally
        {
            if (temporary is not null)
            {
                try { File.Delete(temporary); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing more to do */ }
            }
        }
    }
}
