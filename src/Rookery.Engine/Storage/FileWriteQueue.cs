using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.Storage;

// One background worker that performs whole-file writes and deletes, so the frame loop never waits
// on the disk. Repeated writes of a file that has not been written yet collapse into one write of the
// latest bytes. Work is done in the order files were first queued. Failures are logged, never thrown.
public sealed class FileWriteQueue : IDisposable
{
    private sealed class PendingOp(long sequence)
    {
        // The first sequence number this op stands for: a flush that asked for an older write
        // must wait for this one, since it carries those bytes' replacement.
        public readonly long Sequence = sequence;
        public byte[]? Bytes; // null means delete
        public UnixFileMode? UnixCreateMode;
    }

    private readonly object _gate = new(); // Monitor, for Wait/PulseAll
    private readonly Dictionary<string, PendingOp> _pending =
        new(OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);
    private readonly Queue<string> _order = new();
    private readonly List<(long Target, TaskCompletionSource Done)> _asyncWaiters = [];
    private readonly Thread _worker;
    private readonly Logger _logger;
    private long _lastSequence;
    private long _inProgressSequence = long.MaxValue;
    private bool _stopping;
    private bool _disposed;

    public FileWriteQueue()
    {
        // Errors found on the worker go to the log of whoever created the queue (a host, a test).
        _logger = Logger.Current;
        _worker = new Thread(Run) { IsBackground = true, Name = "Rookery file writer" };
        _worker.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    // Number of files still waiting to be written or deleted (including the one being written).
    public int PendingCount
    {
        get
        {
            lock (_gate) return _pending.Count + (_inProgressSequence == long.MaxValue ? 0 : 1);
        }
    }

    // Queues a whole-file replace. The queue keeps bytes: do not change the array afterwards.
    public void Write(string path, byte[] bytes, UnixFileMode? unixCreateMode = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Enqueue(path, bytes, unixCreateMode);
    }

    // Queues deleting a file; ordered with the writes of the same file.
    public void Delete(string path) => Enqueue(path, null, null);

    // Blocks until everything queued before the call is on the disk.
    public void Flush()
    {
        if (Thread.CurrentThread == _worker) return; // a log sink writing through us: nothing to wait for
        lock (_gate)
        {
            long target = _lastSequence;
            while (!IsDone(target)) Monitor.Wait(_gate);
        }
    }

    // Completes when everything queued before the call is on the disk.
    public Task FlushAsync()
    {
        lock (_gate)
        {
            long target = _lastSequence;
            if (IsDone(target)) return Task.CompletedTask;
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _asyncWaiters.Add((target, done));
            return done.Task;
        }
    }

    // Writes everything still queued, then stops the worker. Later writes are done at once on the caller.
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        if (Thread.CurrentThread != _worker) _worker.Join();
    }

    private void Enqueue(string path, byte[]? bytes, UnixFileMode? unixCreateMode)
    {
        string key;
        try { key = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"Could not queue a write of {path}: {e.Message}");
            return;
        }

        lock (_gate)
        {
            if (!_stopping)
            {
                long sequence = ++_lastSequence;
                if (!_pending.TryGetValue(key, out var op))
                {
                    op = new PendingOp(sequence);
                    _pending.Add(key, op);
                    _order.Enqueue(key);
                    Monitor.PulseAll(_gate);
                }
                op.Bytes = bytes;
                op.UnixCreateMode = unixCreateMode;
                return;
            }
        }

        // After Dispose (a quit hook saving late): still lose nothing, at the cost of blocking once.
        // The worker must be drained first, or its older bytes could land after these.
        if (Thread.CurrentThread != _worker) _worker.Join();
        Execute(key, bytes, unixCreateMode);
    }

    private bool IsDone(long target)
    {
        if (_inProgressSequence <= target) return false;
        // The order queue is sorted by first sequence, so its head is the oldest outstanding op.
        return _order.Count == 0 || _pending[_order.Peek()].Sequence > target;
    }

    private void Run()
    {
        using var scope = _logger.MakeCurrent();
        while (true)
        {
            string path;
            PendingOp op;
            lock (_gate)
            {
                while (_order.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_order.Count == 0) return; // stopping and drained
                path = _order.Dequeue();
                op = _pending[path];
                _pending.Remove(path);
                _inProgressSequence = op.Sequence;
            }

            Execute(path, op.Bytes, op.UnixCreateMode);

            lock (_gate)
            {
                _inProgressSequence = long.MaxValue;
                Monitor.PulseAll(_gate);
                for (int i = _asyncWaiters.Count - 1; i >= 0; i--)
                {
                    if (!IsDone(_asyncWaiters[i].Target)) continue;
                    _asyncWaiters[i].Done.TrySetResult();
                    _asyncWaiters.RemoveAt(i);
                }
            }
        }
    }

    private static void Execute(string path, byte[]? bytes, UnixFileMode? unixCreateMode)
    {
        if (bytes is not null)
        {
            AtomicFile.Write(path, bytes, unixCreateMode);
            return;
        }
        try
        {
            File.Delete(path);
        }
        catch (Exception e)
        {
            Log.Error($"Could not delete {path}: {e.Message}");
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Flush();
}
