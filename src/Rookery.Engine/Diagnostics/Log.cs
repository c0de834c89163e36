namespace Rookery.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>Receives log entries; a host wires the sinks it wants (console, file, a test's memory).</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log. Game code calls the static methods; they go to the logger of the world running on
/// this thread (so parallel test hosts never mix their lines), or to the process-wide fallback.
/// </summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = [];
    private readonly Lock _gate = new();

    /// <summary>Used when no world is current on the calling thread (start-up, background work).</summary>
    public static Logger Fallback { get; } = new();

    [ThreadStatic] private static Logger? t_current;

    /// <summary>The logger of the world being stepped on this thread, else <see cref="Fallback"/>.</summary>
    public static Logger Current => t_current ?? Fallback;

    /// <summary>Frame number stamped on entries; the world keeps it up to date.</summary>
    public long Frame { get; set; }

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
                catch (Exception) { /* a broken sink must never take the game down */ }
            }
        }
    }

    /// <summary>Makes this logger current on the calling thread; dispose the result to restore.</summary>
    public Scope MakeCurrent() => new(this);

    public readonly struct Scope : IDisposable
    {
        private readonly Logger? _previous;
        internal Scope(Logger logger)
        {
            _previous = t_current;
            t_current = logger;
        }
        public void Dispose() => t_current = _previous;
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
    public void Write(in LogEntry entry) =>
        writer.WriteLine($"[{entry.Level.ToString().ToUpperInvariant()}] {entry.Message}");
}
