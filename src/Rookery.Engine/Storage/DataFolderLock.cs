namespace Rookery.Engine.Storage;

// Claims a data folder for one process. Every store rewrites its whole file from memory, so two
// processes writing one folder would undo each other's changes; the one that comes second only reads.
// The claim is the operating system's lock on an open file (a share mode on Windows, flock on Unix):
// it ends with the process however that ends, so a crash leaves no stale lock behind.
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "rookery.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    // Null, with the reason, when the folder cannot be claimed: mostly another process holds it.
    public static DataFolderLock? TryAcquire(DataFolder folder, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(folder);
        problem = null;
        try
        {
            return new DataFolderLock(new FileStream(folder.GetPath(FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
