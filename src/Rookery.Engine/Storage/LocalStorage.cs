using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.Storage;

// Everything stored on this machine, over one data folder and one write queue; a host owns one.
// The first process on a folder claims it; a second one opens it read-only: it reads what is stored,
// keeps its own changes in memory, and writes nothing, so the first one's data is never undone.
public sealed class LocalStorage : IDisposable
{
    private readonly DataFolderLock? _lock;

    public LocalStorage(DataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        Folder = folder;
        _lock = DataFolderLock.TryAcquire(folder, out string? problem);
        if (IsReadOnly)
            Log.Warning($"The data folder {folder.Path} is in use by another process ({problem}); it is opened read-only and changes are not saved");
        Queue = new FileWriteQueue();
        Preferences = new Preferences(folder, Queue, IsReadOnly);
        Files = new KeyValueFiles(folder, Queue, readOnly: IsReadOnly);
        Credentials = new CredentialStore(folder, Queue, IsReadOnly);
    }

    public DataFolder Folder { get; }
    public FileWriteQueue Queue { get; }
    public Preferences Preferences { get; }
    public KeyValueFiles Files { get; }
    public CredentialStore Credentials { get; }

    // True when another process holds the folder: nothing this one changes reaches the disk.
    public bool IsReadOnly => _lock is null;

    public void Flush() => Queue.Flush();

    public void Dispose()
    {
        Queue.Dispose();
        _lock?.Dispose();
    }
}
