/*
 * Starts the headless peer under the dotnet host and gathers both of its output streams into one
 * text that a test can poll. Lines arrive on background threads through Note, while Output and
 * Said read from the test's thread, so the buffer is used only under its lock. Disposing kills a
 * process that is still running.
 */
using System.Diagnostics;
using System.Text;

namespace Rookery.Client.Tests.Rooms;

// The game of the other player, headless, in a child process (tests/Rookery.OnlinePeer), and what it has said.
internal sealed class PeerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private PeerProcess(Process process)
    {
        // Handlers are attached before reading begins so that no line is missed. Both streams are
        // drained, or the child could block on a full pipe.
        _process = process;
        _process.OutputDataReceived += (_, e) => Note(e.Data);
        _process.ErrorDataReceived += (_, e) => Note(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public static PeerProcess Start(Uri server, string colour, string dataFolder)
    {
        var start = new ProcessStartInfo(DotnetHost(), [Path.Combine(AppContext.BaseDirectory, "Rookery.OnlinePeer.dll"), server.ToString(), colour, dataFolder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        return new PeerProcess(Process.Start(start) ?? throw new InvalidOperationException("The peer process did not start."));
    }

    /// <summary>
    /// Compares whole trimmed lines, so "moves 1" is not found in "moves 12" and a carriage return
    /// does no harm.
    /// </summary>
    public bool Said(string line) => Output.Split('\n').Any(l => l.Trim() == line);

    /// <summary>Ends the process at once (SIGKILL): nothing of it runs any more, not even its socket's close.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }

    private void Note(string? line)
    {
        // Null marks the end of a stream.
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }

    /// <summary>
    /// Prefers the host named by the environment, then the current process if that is dotnet, and
    /// otherwise leaves the search to the PATH.
    /// </summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
}
