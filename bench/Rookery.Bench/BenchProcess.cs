using System.Diagnostics;
using System.Threading.Channels;

namespace Rookery.Bench;

/// <summary>A child process of the benchmarks, run from this executable in one of its modes, spoken to
/// in lines: commands on its input, answers on its output. Closing its input asks it to finish.</summary>
internal sealed class BenchProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly Task<string> _errors;
    // Drained all the time: a child that logs while nobody reads must not block on a full pipe.
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _reading;
    private bool _finished;

    private BenchProcess(Process process)
    {
        _process = process;
        _errors = process.StandardError.ReadToEndAsync();
        _reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line) _lines.Writer.TryWrite(line);
            _lines.Writer.TryComplete();
        });
    }

    public int Id => _process.Id;

    /// <summary>The dotnet host that runs this process, so children run on the same runtime.</summary>
    public static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <param name="environment">Variables set for the child only (runtime settings such as its GC).</param>
    public static BenchProcess Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(BenchProcess).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment) info.Environment[name] = value;
        return new BenchProcess(Process.Start(info) ?? throw new InvalidOperationException($"The bench mode {args[0]} did not start."));
    }

    public async Task SendAsync(string line)
    {
        await _process.StandardInput.WriteLineAsync(line);
        await _process.StandardInput.FlushAsync();
    }

    /// <summary>The rest of the first output line that starts with <paramref name="prefix"/> and a space.</summary>
    public async Task<string> ReadAsync(string prefix)
    {
        await foreach (var line in _lines.Reader.ReadAllAsync())
            if (line.StartsWith(prefix + " ", StringComparison.Ordinal)) return line[(prefix.Length + 1)..];
        await _process.WaitForExitAsync();
        throw new InvalidOperationException($"The child ended (exit {_process.ExitCode}) without saying '{prefix}':\n{await _errors}");
    }

    /// <summary>Closes the child's input and waits for it; fails with its output when it failed.</summary>
    public async Task FinishAsync()
    {
        _finished = true;
        _process.StandardInput.Close();
        await _process.WaitForExitAsync();
        await _reading;
        if (_process.ExitCode == 0) return;
        var rest = new List<string>();
        while (_lines.Reader.TryRead(out var line)) rest.Add(line);
        throw new InvalidOperationException($"The child exited with {_process.ExitCode}:\n{string.Join('\n', rest)}\n{await _errors}");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_finished && !_process.HasExited) _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        await _reading;
        _process.Dispose();
    }
}
