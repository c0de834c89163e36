using System.Runtime.InteropServices;

namespace Rookery.Engine.Storage;

// A rename reaches the disk only with the folder's own entry: until the folder is flushed, a power cut
// can bring back the old name. Windows gives no handle to a folder for this and commits the rename with
// the file's metadata, so there is nothing to do there.
internal static partial class FolderSync
{
    private const int ReadOnlyFlag = 0;

    // Best effort: the rename itself has already succeeded, and some file systems refuse to flush a
    // folder, so a failure here is no reason to report the write as failed.
    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int descriptor = Open(folder, ReadOnlyFlag);
        if (descriptor < 0) return;
        _ = Fsync(descriptor);
        _ = Close(descriptor);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
