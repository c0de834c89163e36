/*
 * Gives storage tests a throwaway data folder and a captured log. Both helpers do their set-up in
 * the constructor and undo it in Dispose, so a test holds them in using declarations. The folder
 * helper touches the disk, while the log helper changes which logger is current until its scope is
 * disposed.
 */
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Storage;

namespace Rookery.Engine.Tests.Storage;

public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        // The GUID gives every instance its own root, so tests running side by side never share
        // files.
        Root = Path.Combine(Path.GetTempPath(), "rookery-tests-" + Guid.NewGuid().ToString("N"));
        Folder = new DataFolder(Path.Combine(Root, "data"));
    }

    public string Root { get; }
    public DataFolder Folder { get; }

    public string PathOf(string fileName) => Path.Combine(Folder.Path, fileName);

    /// <summary>
    /// Sorted because Directory.GetFiles promises no order, and tests compare the whole array.
    /// </summary>
    public string[] FileNames() => Directory.GetFiles(Folder.Path).Select(p => Path.GetFileName(p)!).Order().ToArray();

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open must not fail the test. A root that was
        // never created lands here too, as DirectoryNotFoundException is an IOException.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

// Makes a fresh logger current on the test's thread (and for queues created under it).
public sealed class LogCapture : IDisposable
{
    private readonly Logger.Scope _scope;

    public LogCapture()
    {
        // Property initializers run before this body, so Logger and Sink already exist; the sink
        // is attached first so that nothing logged in the scope is missed.
        Logger.AddSink(Sink);
        _scope = Logger.MakeCurrent();
    }

    public Logger Logger { get; } = new();
    public MemoryLogSink Sink { get; } = new();

    public IEnumerable<string> Of(LogLevel level) => Sink.Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose() => _scope.Dispose();
}
