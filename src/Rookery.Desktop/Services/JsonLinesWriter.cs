using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Rookery.Engine.Diagnostics;

namespace Rookery.Desktop.Services;

// Appends records as JSON lines to a file on a worker thread of its own, so the frame loop never waits
// on the disk, and starts the file afresh by size (AnalyticsFileOptions). A line is never split across
// files. Failures are logged and the line is dropped; nothing is thrown to the caller.
public sealed class JsonLinesWriter<T> : IDisposable where T : class
{
    private readonly object _gate = new(); // Monitor, for Wait/PulseAll
    private readonly Queue<T> _queue = new();
    private readonly string _path;
    private readonly AnalyticsFileOptions _options;
    private readonly Func<JsonTypeInfo<T>> _typeInfo;
    private readonly Logger _logger;
    private readonly Thread _worker;
    private long _queued;
    private long _written;
    private bool _stopping;
    private FileStream? _file;
    private bool _failing;

    // The type's JSON contract is asked for on the worker: building it costs tens of milliseconds that
    // the game's start-up need not wait for.
    public JsonLinesWriter(string path, AnalyticsFileOptions options, Func<JsonTypeInfo<T>> typeInfo)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(typeInfo);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.MaxFileBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(options.KeptFiles);
        _path = Path.GetFullPath(path);
        _options = options;
        _typeInfo = typeInfo;
        // Problems found on the worker go to the log of whoever created the writer.
        _logger = Logger.Current;
        _worker = new Thread(Run) { IsBackground = true, Name = "Rookery analytics writer" };
        _worker.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public string FilePath => _path;

    // Queues a record. After Dispose records are dropped: the game is gone.
    public void Append(T record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (_gate)
        {
            if (_stopping) return;
            _queue.Enqueue(record);
            _queued++;
            Monitor.PulseAll(_gate);
        }
    }

    // Blocks until everything queued before the call is in the file.
    public void Flush()
    {
        if (Thread.CurrentThread == _worker) return;
        lock (_gate)
        {
            long target = _queued;
            while (_written < target && _worker.IsAlive) Monitor.Wait(_gate, 100);
        }
    }

    // Writes everything still queued, then stops the worker and closes the file.
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        _worker.Join();
    }

    private void Run()
    {
        using var scope = _logger.MakeCurrent();
        var batch = new List<T>();
        var line = new ArrayBufferWriter<byte>(256);
        using var json = new Utf8JsonWriter(line);
        var typeInfo = _typeInfo();
        while (true)
        {
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_queue.Count == 0) break;
                while (_queue.Count > 0) batch.Add(_queue.Dequeue());
            }

            foreach (var record in batch)
            {
                line.ResetWrittenCount();
                json.Reset(line);
                try
                {
                    JsonSerializer.Serialize(json, record, typeInfo);
                    json.Flush();
                }
                catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
                {
                    Log.Exception(e, "Analytics: a record could not be written as JSON");
                    continue;
                }
                line.Write("\n"u8);
                Write(line.WrittenSpan);
            }
            TryFlushFile();

            lock (_gate)
            {
                _written += batch.Count;
                Monitor.PulseAll(_gate);
            }
            batch.Clear();
        }
        _file?.Dispose();
        _file = null;
    }

    private void Write(ReadOnlySpan<byte> line)
    {
        try
        {
            var file = _file ??= Open();
            if (file.Length > 0 && file.Length + line.Length > _options.MaxFileBytes)
            {
                file.Dispose();
                _file = null;
                Rotate();
                file = _file = Open();
            }
            file.Write(line);
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file?.Dispose();
            _file = null;
            // One line per spell of trouble, not one per record.
            if (!_failing) Log.Error($"Analytics: could not write {_path}: {e.Message}");
            _failing = true;
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var file = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        file.Seek(0, SeekOrigin.End);
        if (file.Length > 0 && !EndsWithNewLine(file))
            file.Write("\n"u8); // a line cut short by a crash stays on its own
        return file;
    }

    private static bool EndsWithNewLine(FileStream file)
    {
        file.Seek(-1, SeekOrigin.End);
        bool ends = file.ReadByte() == '\n';
        file.Seek(0, SeekOrigin.End);
        return ends;
    }

    // analytics.jsonl becomes analytics.1.jsonl, 1 becomes 2 and so on; the one past KeptFiles goes.
    private void Rotate()
    {
        int kept = _options.KeptFiles;
        if (kept > 0) File.Delete(RotatedPath(kept));
        for (int i = kept - 1; i >= 1; i--)
            if (File.Exists(RotatedPath(i))) File.Move(RotatedPath(i), RotatedPath(i + 1));
        if (kept > 0) File.Move(_path, RotatedPath(1));
        else File.Delete(_path);
    }

    public string RotatedPath(int index) =>
        index == 0 ? _path : Path.ChangeExtension(_path, null) + "." + index + Path.GetExtension(_path);

    private void TryFlushFile()
    {
        try
        {
            _file?.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing) Log.Error($"Analytics: could not write {_path}: {e.Message}");
            _failing = true;
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Flush();
}
