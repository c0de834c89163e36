namespace Rookery.Engine.Storage;

// Everything stored on this machine, over one data folder and one write queue; a host owns one.
public sealed class LocalStorage : IDisposable
{
    public LocalStorage(DataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        Folder = folder;
        Queue = new FileWriteQueue();
        Preferences = new Preferences(folder, Queue);
        Files = new KeyValueFiles(folder, Queue);
        Credentials = new CredentialStore(folder, Queue);
    }

    public DataFolder Folder { get; }
    public FileWriteQueue Queue { get; }
    public Preferences Preferences { get; }
    public KeyValueFiles Files { get; }
    public CredentialStore Credentials { get; }

    public void Flush() => Queue.Flush();

    public void Dispose() => Queue.Dispose();
}
