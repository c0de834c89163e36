using System.Diagnostics;

namespace Rookery.Desktop.Startup;

/// <summary>
/// With ROOKERY_STARTUP_TRACE set, each start-up phase writes to the error stream how many milliseconds
/// after the process started it was reached, and on which thread: the critical path to the first frame,
/// read off a real launch.
/// </summary>
internal static class StartupTrace
{
    public const string Variable = "ROOKERY_STARTUP_TRACE";

    private static readonly DateTime? s_processStart =
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)) ? null : Process.GetCurrentProcess().StartTime.ToUniversalTime();

    public static void Mark(string phase)
    {
        if (s_processStart is not { } start) return;
        var ms = (DateTime.UtcNow - start).TotalMilliseconds;
        Console.Error.WriteLine($"TRACE {phase} {ms:F1} {Environment.CurrentManagedThreadId}");
    }
}
