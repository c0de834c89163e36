using System.Security.Cryptography;
using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.Storage;

// Replaces a whole file so that a reader (or a crash) only ever sees the old bytes or the new ones:
// write a temp file beside the target, flush it to the disk, rename it over the target, flush the folder.
// Every write has its own temp file, so two writers of one file (two processes) never share or delete
// each other's, and the last complete file renamed in wins.
// Failures are logged and reported as false; the old file is left whole.
public static class AtomicFile
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Mode the new file is created with on Unix (before any byte is written).
    // Null keeps the mode of the file being replaced, or the process default for a new file.
    public static bool Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixCreateMode = null)
    {
        try
        {
            Replace(path, bytes, unixCreateMode);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Could not write {path}: {e.Message}");
            return false;
        }
    }

    // As Write, for callers that handle the failure themselves: throws, and leaves no temp file behind.
    public static void Replace(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixCreateMode = null)
    {
        string target = Path.GetFullPath(path);
        string? temp = null;
        try
        {
            using (var stream = CreateTemp(target, unixCreateMode, out temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
        FolderSync.Flush(Path.GetDirectoryName(target)!);
    }

    // Streams the content through writeContent; if it throws, the target is untouched.
    public static bool Write(string path, Action<Stream> writeContent, UnixFileMode? unixCreateMode = null)
    {
        string? temp = null;
        string target = path;
        try
        {
            target = Path.GetFullPath(path);
            using (var stream = CreateTemp(target, unixCreateMode, out temp))
            {
                writeContent(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            FolderSync.Flush(Path.GetDirectoryName(target)!);
            return true;
        }
        catch (Exception e)
        {
            DeleteQuietly(temp);
            Log.Error($"Could not write {target}: {e.Message}");
            return false;
        }
    }

    // Writes the file only if it does not exist yet, atomically: of two processes racing to create it,
    // exactly one wins and the other sees alreadyExists.
    internal static bool TryCreateNew(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixCreateMode, out bool alreadyExists)
    {
        alreadyExists = false;
        string? temp = null;
        string target = path;
        try
        {
            target = Path.GetFullPath(path);
            using (var stream = CreateTemp(target, unixCreateMode, out temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(target))
            {
                alreadyExists = true;
                DeleteQuietly(temp);
                return false;
            }
            File.Move(temp, target, overwrite: false);
            FolderSync.Flush(Path.GetDirectoryName(target)!);
            return true;
        }
        catch (IOException) when (File.Exists(target))
        {
            alreadyExists = true;
            DeleteQuietly(temp);
            return false;
        }
        catch (Exception e)
        {
            DeleteQuietly(temp);
            Log.Error($"Could not create {target}: {e.Message}");
            return false;
        }
    }

    private static FileStream CreateTemp(string target, UnixFileMode? unixCreateMode, out string temp)
    {
        string directory = Path.GetDirectoryName(target) ?? throw new IOException($"{target} has no folder");
        // A random suffix: two game processes may share the data folder.
        temp = Path.Combine(directory, "." + Path.GetFileName(target) + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)) + ".tmp");

        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
        {
            UnixFileMode? mode = unixCreateMode;
            if (mode is null && File.Exists(target))
                mode = File.GetUnixFileMode(target); // replacing a private file must not widen it
            if (mode is not null)
                options.UnixCreateMode = mode.Value;
        }
        return new FileStream(temp, options);
    }

    private static void DeleteQuietly(string? path)
    {
        if (path is null) return;
        try { File.Delete(path); }
        catch (Exception) { /* the temp file is hidden and harmless; the real error is already reported */ }
    }
}
