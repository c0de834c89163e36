using Rookery.Engine.Diagnostics;

namespace Rookery.Desktop.Startup;

/// <summary>Counts error lines for the exit report.</summary>
internal sealed class ErrorCounter : ILogSink
{
    private int _errors;

    public int Errors => Volatile.Read(ref _errors);

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error) Interlocked.Increment(ref _errors);
    }
}
