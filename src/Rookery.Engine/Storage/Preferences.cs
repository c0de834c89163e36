/*
 * Keeps all values in one dictionary in memory, filled by Load when the Values property is first
 * used, and turns every change into a complete new file image for the write queue. Getters go
 * through TryGet, setters through Set, which stores the value and calls QueueWrite under the same
 * lock. RecordFile supplies the line format and checksums, while this class converts between its
 * own Value and the JSON text. The lock guards the dictionary and the _unreadable flag; the disk
 * write itself is left to the queue, so Flush is needed to wait for it.
 */
using System.Globalization;
using System.Text.Json;
using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.Storage;

// The engine's stored preferences: small int, float and text values by key, kept in one file of the
// data folder. Every change queues a rewrite of the file, so values persist without an explicit Save.
// A key holds one type at a time; reading it as another type gives the default and a warning.
// Read-only (the folder belongs to another process), changes are kept in memory and never written.
public sealed class Preferences : IDisposable
{
    public const string FileName = "preferences.txt";
    public const string Header = "rookery-preferences 1";

    /// <summary>
    /// Only the member matching Kind carries data; the others hold zero or null. Text is not null
    /// for a String, because SetString refuses null and Load turns a stored null into an empty
    /// text.
    /// </summary>
    private readonly record struct Value(StoredKind Kind, int Int, float Float, string? Text);

    private readonly FileWriteQueue _queue;
    private readonly bool _ownsQueue;
    private readonly string _path;
    private readonly Lock _gate = new();
    private readonly bool _readOnly;
    /// <summary>
    /// Null until first use. A failed or missing read still leaves an empty dictionary here, so the
    /// disk is not tried again.
    /// </summary>
    private Dictionary<string, Value>? _values;
    /// <summary>
    /// Raised by Load on an IO or access error; later QueueWrite calls then return early and
    /// changes stay in memory.
    /// </summary>
    private bool _unreadable;

    public Preferences(DataFolder folder, FileWriteQueue? queue = null, bool readOnly = false)
    {
        ArgumentNullException.ThrowIfNull(folder);
        _path = folder.GetPath(FileName);
        _readOnly = readOnly;
        // A queue passed in is shared and stays open on Dispose; only one created here is
        // disposed.
        _ownsQueue = queue is null;
        _queue = queue ?? new FileWriteQueue();
    }

    /// <summary>
    /// Int and float do not convert into each other: after SetInt("volume", 1), GetFloat("volume",
    /// 0.5f) logs a warning and returns 0.5.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, StoredKind.Int, out var value) ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, StoredKind.Float, out var value) ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, StoredKind.String, out var value) ? value.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(StoredKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Value(StoredKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        // Null is refused before anything is touched, so an earlier value under the key survives.
        if (value is null)
        {
            Log.Error($"Preferences: no text given for \"{key}\"");
            return;
        }
        Set(key, new Value(StoredKind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        if (key is null) return false;
        lock (_gate) return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (key is null) return;
        lock (_gate)
        {
            if (Values.Remove(key)) QueueWrite();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            // The file is not deleted: the queued image holds just the header line, which reads
            // back as a sound, empty file.
            Values.Clear();
            QueueWrite();
        }
    }

    // Queues the current values again. Every Set already does; this is for callers that want to say so.
    public void Save()
    {
        lock (_gate) QueueWrite();
    }

    public void Flush() => _queue.Flush();

    public void Dispose()
    {
        if (_ownsQueue) _queue.Dispose();
    }

    private bool TryGet(string key, StoredKind kind, out Value value)
    {
        if (key is null)
        {
            value = default;
            return false;
        }
        // The value is a struct copied out under the lock, so the kind check and the logging can
        // run after it is released.
        lock (_gate)
        {
            if (!Values.TryGetValue(key, out value)) return false;
        }
        if (value.Kind == kind) return true;
        Log.Warning($"Preferences: \"{key}\" holds a {RecordFile.Tag(value.Kind)}, not a {RecordFile.Tag(kind)}; using the default");
        return false;
    }

    private void Set(string key, Value value)
    {
        if (key is null)
        {
            Log.Error("Preferences: a key is required");
            return;
        }
        // Storing and queueing share one lock, so images enter the queue in the order the changes
        // were made.
        lock (_gate)
        {
            Values[key] = value;
            QueueWrite();
        }
    }

    private void QueueWrite()
    {
        if (_unreadable || _readOnly) return;
        var records = new List<KeyValuePair<string, StoredValue>>(Values.Count);
        foreach (var (key, value) in Values)
        {
            // Invariant culture keeps the int valid JSON whatever the machine's language; the
            // serializer quotes and escapes text, and writes a float NaN as "NaN".
            string json = value.Kind switch
            {
                StoredKind.Int => value.Int.ToString(CultureInfo.InvariantCulture),
                StoredKind.Float => JsonSerializer.Serialize(value.Float, RecordFile.JsonOptions),
                _ => JsonSerializer.Serialize(value.Text, RecordFile.JsonOptions),
            };
            records.Add(new(key, new StoredValue(value.Kind, json)));
        }
        _queue.Write(_path, RecordFile.Write(Header, records));
    }

    // Read on first use, under _gate.
    private Dictionary<string, Value> Values => _values ??= Load();

    private Dictionary<string, Value> Load()
    {
        var values = new Dictionary<string, Value>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            if (!File.Exists(_path)) return values;
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Serve defaults for this run, and never overwrite a file we could not read.
            Log.Error($"Preferences: could not read {_path}: {e.Message}; changes are kept in memory only");
            _unreadable = true;
            return values;
        }

        // A record of another kind, such as a long, counts as damage and ends the reading there.
        // RecordFile has already test-parsed each value it returns, so the conversions below need
        // no error handling.
        var records = RecordFile.Read(bytes, Header, static kind => kind is StoredKind.Int or StoredKind.Float or StoredKind.String, out string? damage);
        foreach (var (key, stored) in records)
        {
            values[key] = stored.Kind switch
            {
                StoredKind.Int => new Value(StoredKind.Int, JsonSerializer.Deserialize<int>(stored.Json, RecordFile.JsonOptions), 0f, null),
                StoredKind.Float => new Value(StoredKind.Float, 0, JsonSerializer.Deserialize<float>(stored.Json, RecordFile.JsonOptions), null),
                _ => new Value(StoredKind.String, 0, 0f, JsonSerializer.Deserialize<string>(stored.Json, RecordFile.JsonOptions) ?? ""),
            };
        }
        if (damage is not null && _readOnly)
        {
            Log.Warning($"Preferences: {FileName} is damaged ({damage}); kept {values.Count} readable value(s), the file is left as it is");
        }
        else if (damage is not null)
        {
            string backup = DamagedFiles.KeepAside(_path, move: false);
            Log.Warning($"Preferences: {FileName} was damaged ({damage}); kept {values.Count} readable value(s), the original is saved as {Path.GetFileName(backup)}");
            // An empty name means no copy was kept, so the original stays in place until a later
            // change rewrites it.
            if (backup.Length > 0)
            {
                // Must come before QueueWrite, which reads Values: with _values still null that
                // would start Load again from inside itself.
                _values = values;
                QueueWrite();
            }
        }
        return values;
    }
}
