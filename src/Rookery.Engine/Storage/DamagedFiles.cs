using System.Globalization;
using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.Storage;

// Keeps a damaged file beside the original as "name.damaged-<utc stamp>" so nothing is lost.
public static class DamagedFiles
{
    // A free name for the copy of a damaged file at path.
    public static string BackupPath(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string backup = path + ".damaged-" + stamp;
        for (int attempt = 2; File.Exists(backup); attempt++)
            backup = path + ".damaged-" + stamp + "-" + attempt.ToString(CultureInfo.InvariantCulture);
        return backup;
    }

    // The backup's path, or "" when even the backup could not be made (logged).
    internal static string KeepAside(string path, bool move)
    {
        string backup = BackupPath(path);
        try
        {
            if (move)
                File.Move(path, backup);
            else
                File.Copy(path, backup);
            return backup;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep a copy of the damaged file {path}: {e.Message}");
            return "";
        }
    }
}
