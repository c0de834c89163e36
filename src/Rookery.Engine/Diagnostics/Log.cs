namespace Rookery.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>
/// Receives log entries; a host wires the sinks it wants (console, file, a test's memory). A logger calls
/// its sinks one at a time under its lock, from whichever thread logged; a sink added to more than one
/// logger guards itself.
/// </summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log, safe to write from any thread. Game code calls the static methods; they go to the
/// current logger, which flows like the current world into the tasks and continuations a world starts
/// (so parallel test hosts never mix their lines, and a line logged on a worker thread lands in the log
/// of the world that started the work), else to the process-wide fallback.
/// </summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = [];
    private readonly Lock _gate = new();
    private long _frame;

    /// <summary>Used where no logger is current (start-up, work no world started).</summary>
    public static Logger Fallback { get; } = new();

    private static readonly AsyncLocal<Logger?> s_current = new();

    /// <summary>The logger of the world being stepped here or that started this work, else <see cref="Fallback"/>.</summary>
    public static Logger Current => s_current.Value ?? Fallback;

    /// <summary>Frame number stamped on entries; the world keeps it up to date.</summary>
    public long Frame
    {
        get => Volatile.Read(ref _frame);
        set => Volatile.Write(ref _frame, value);
    }

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Frame);
        lock (_gate)
        {
            for (int i = 0; i < _sinks.Count; i++)
            {
                try { _sinks[i].Write(entry); }
#pragma warning disable CA1031 // a broken sink must never take the game down
                catch (Exception) { }
#pragma warning restore CA1031
            }
        }
    }

    /// <summary>Makes this logger current here (and in work started inside the scope); dispose the result to restore.</summary>
    public Scope MakeCurrent() => new(this);

    public readonly struct Scope : IDisposable
    {
        private readonly Logger? _previous;
        internal Scope(Logger logger)
        {
            _previous = s_current.Value;
            s_current.Value = logger;
        }
        public void Dispose() => s_current.Value = _previous;
    }
}

/// <summary>Static facade: <c>Log.Info("...")</c>, <c>Log.Warning</c>, <c>Log.Error</c>, <c>Log.Exception</c>.</summary>
public static class Log
{
    public static void Info(string message) => Logger.Current.Write(LogLevel.Info, message);
    public static void Warning(string message) => Logger.Current.Write(LogLevel.Warning, message);
    public static void Error(string message) => Logger.Current.Write(LogLevel.Error, message);

    /// <summary>Logs an exception with its stack trace as an error line.</summary>
    public static void Exception(Exception exception, string? context = null) =>
        Logger.Current.Write(LogLevel.Error, context is null ? exception.ToString() : $"{context}: {exception}");
}

/// <summary>Keeps entries in memory; tests read them, the desktop host prints a summary from them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];
    private readonly Lock _gate = new();

    public void Write(in LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Messages
    {
        get { lock (_gate) return _entries.ConvertAll(e => e.Message); }
    }

    public bool Contains(string message) => Messages.Contains(message);

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}

/// <summary>Writes entries to a text writer (the console by default).</summary>
public sealed class TextLogSink(TextWriter writer) : ILogSink
{
    private readonly Lock _gate = new();

    public void Write(in LogEntry entry)
    {
        var line = $"[{entry.Level.ToString().ToUpperInvariant()}] {entry.Message}";
        lock (_gate) writer.WriteLine(line);
    }
}
