using System.Text.Json;
using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.Storage;

// The game's key-value save files: typed values by key, in named files of the data folder.
// A file is read once and then served from memory; every change rewrites the whole file atomically
// on the write queue. A damaged file opens as far as it is readable, its original kept beside it.
// Nothing is thrown: bad names and unreadable values are logged and the call gives up.
// Read-only (the folder belongs to another process), changes are kept in memory and never written.
public sealed class KeyValueFiles : IDisposable
{
    public const string Header = "rookery-kvf 1";
    public const string DefaultFileName = "default.kvf";

    private sealed class CachedFile(string path)
    {
        public readonly string Path = path;
        public bool Exists;
        public readonly Dictionary<string, StoredValue> Values = new(StringComparer.Ordinal);
    }

    private readonly DataFolder _folder;
    private readonly FileWriteQueue _queue;
    private readonly bool _ownsQueue;
    private readonly Lock _gate = new();
    private readonly bool _readOnly;
    private readonly Dictionary<string, CachedFile> _files = new(StringComparer.Ordinal);
    private string _defaultFile;

    public KeyValueFiles(DataFolder folder, FileWriteQueue? queue = null, string defaultFile = DefaultFileName, bool readOnly = false)
    {
        ArgumentNullException.ThrowIfNull(folder);
        DataFolder.ValidateFileName(defaultFile);
        _folder = folder;
        _readOnly = readOnly;
        _ownsQueue = queue is null;
        _queue = queue ?? new FileWriteQueue();
        _defaultFile = defaultFile;
    }

    // True when the folder belongs to another process: changes stay in this one's memory.
    public bool IsReadOnly => _readOnly;

    // The file used when a call names none. An invalid name is refused and logged.
    public string DefaultFile
    {
        get { lock (_gate) return _defaultFile; }
        set
        {
            if (!DataFolder.IsValidFileName(value))
            {
                Log.Error($"KeyValueFiles: \"{value}\" cannot be the default file; keeping \"{DefaultFile}\"");
                return;
            }
            lock (_gate) _defaultFile = value;
        }
    }

    public void Save<T>(string key, T value, string? file = null)
    {
        if (!CheckKey(key)) return;
        string json;
        try
        {
            json = JsonSerializer.Serialize(value, RecordFile.JsonOptions);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"KeyValueFiles: \"{key}\" could not be saved, {typeof(T).Name} cannot be stored: {e.Message}");
            return;
        }

        lock (_gate)
        {
            var cached = Open(file);
            if (cached is null) return;
            cached.Values[key] = new StoredValue(RecordFile.KindOf(typeof(T)), json);
            cached.Exists = true;
            QueueWrite(cached);
        }
    }

    public T Load<T>(string key, T defaultValue, string? file = null)
    {
        if (!CheckKey(key)) return defaultValue;
        StoredValue stored;
        string fileName;
        lock (_gate)
        {
            var cached = Open(file);
            if (cached is null || !cached.Values.TryGetValue(key, out stored)) return defaultValue;
            fileName = System.IO.Path.GetFileName(cached.Path);
        }

        StoredKind wanted = RecordFile.KindOf(typeof(T));
        if (!RecordFile.CanRead(stored.Kind, wanted))
        {
            Log.Warning($"KeyValueFiles: \"{key}\" in {fileName} holds a {RecordFile.Tag(stored.Kind)}, not {typeof(T).Name}; using the default");
            return defaultValue;
        }
        try
        {
            T? value = JsonSerializer.Deserialize<T>(stored.Json, RecordFile.JsonOptions);
            // A stored null is "no value": callers get their default rather than a surprise null.
            return value is null ? defaultValue : value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"KeyValueFiles: \"{key}\" in {fileName} cannot be read as {typeof(T).Name} ({e.Message}); using the default");
            return defaultValue;
        }
    }

    public bool KeyExists(string key, string? file = null)
    {
        if (!CheckKey(key)) return false;
        lock (_gate)
        {
            var cached = Open(file);
            return cached is not null && cached.Values.ContainsKey(key);
        }
    }

    public bool FileExists(string? file = null)
    {
        lock (_gate) return Open(file)?.Exists ?? false;
    }

    public void DeleteKey(string key, string? file = null)
    {
        if (!CheckKey(key)) return;
        lock (_gate)
        {
            var cached = Open(file);
            if (cached is null || !cached.Values.Remove(key)) return;
            QueueWrite(cached);
        }
    }

    public void DeleteFile(string? file = null)
    {
        lock (_gate)
        {
            var cached = Open(file);
            if (cached is null) return;
            cached.Values.Clear();
            if (!cached.Exists) return;
            cached.Exists = false;
            if (!_readOnly) _queue.Delete(cached.Path);
        }
    }

    // The whole file as it is (or is about to be) on the disk; empty when the file does not exist.
    public byte[] ReadFileBytes(string? file = null)
    {
        lock (_gate)
        {
            var cached = Open(file);
            if (cached is null || !cached.Exists) return [];
            return RecordFile.Write(Header, cached.Values);
        }
    }

    // Replaces a whole file (a copy fetched from the cloud). Bytes that are not a sound save file are
    // refused with a warning and the file stays as it was; empty bytes stand for an empty file.
    public bool WriteFileBytes(string? file, byte[] bytes)
    {
        if (bytes is null)
        {
            Log.Error("KeyValueFiles: no bytes given to write");
            return false;
        }

        Dictionary<string, StoredValue> values;
        string? damage = null;
        if (bytes.Length == 0)
            values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        else
            values = RecordFile.Read(bytes, Header, static _ => true, out damage);

        lock (_gate)
        {
            var cached = Open(file);
            if (cached is null) return false;
            if (damage is not null)
            {
                Log.Warning($"KeyValueFiles: refused new content for {System.IO.Path.GetFileName(cached.Path)}: {damage}; the file is unchanged");
                return false;
            }
            cached.Values.Clear();
            foreach (var (key, value) in values) cached.Values[key] = value;
            cached.Exists = true;
            QueueWrite(cached);
            return true;
        }
    }

    // Waits until every queued write (of this store and others on the same queue) is on the disk.
    public void Flush() => _queue.Flush();

    public Task FlushAsync() => _queue.FlushAsync();

    public void Dispose()
    {
        if (_ownsQueue) _queue.Dispose();
    }

    private void QueueWrite(CachedFile cached)
    {
        if (!_readOnly) _queue.Write(cached.Path, RecordFile.Write(Header, cached.Values));
    }

    private static bool CheckKey(string key)
    {
        if (key is not null) return true;
        Log.Error("KeyValueFiles: a key is required");
        return false;
    }

    // Called under _gate. Null when the name is refused or the file cannot be read (already logged):
    // the caller gives up rather than overwrite a file it could not read.
    private CachedFile? Open(string? file)
    {
        string name = file ?? _defaultFile;
        if (_files.TryGetValue(name, out var cached)) return cached;

        string path;
        try
        {
            path = _folder.GetPath(name);
        }
        catch (ArgumentException e)
        {
            Log.Error("KeyValueFiles: " + e.Message);
            return null;
        }

        cached = new CachedFile(path);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                _files.Add(name, cached);
                return cached;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"KeyValueFiles: could not read {path}: {e.Message}");
            return null;
        }

        var values = RecordFile.Read(bytes, Header, static _ => true, out string? damage);
        foreach (var (key, value) in values) cached.Values[key] = value;
        cached.Exists = true;
        if (damage is not null && _readOnly)
        {
            Log.Warning($"KeyValueFiles: {name} is damaged ({damage}); kept {values.Count} readable value(s), the file is left as it is");
        }
        else if (damage is not null)
        {
            string backup = DamagedFiles.KeepAside(path, move: false);
            Log.Warning($"KeyValueFiles: {name} was damaged ({damage}); kept {values.Count} readable value(s), the original is saved as {System.IO.Path.GetFileName(backup)}");
            // Rewrite the readable part now, so the next start does not report the same damage again;
            // without a backup the original stays until the next change.
            if (backup.Length > 0) QueueWrite(cached);
        }
        _files.Add(name, cached);
        return cached;
    }
}
