using System.Diagnostics;

namespace Rookery.Desktop.Tests.Window;

/// <summary>An Xvfb server of the test's own, on the first free display number, stopped on dispose.</summary>
public sealed class VirtualScreen : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    private readonly Process _server;

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    /// <summary>The DISPLAY value for clients of this server, e.g. ":3".</summary>
    public string Display { get; }

    /// <summary>Null when an Xvfb server can be started here.</summary>
    public static string? SkipReason => !OperatingSystem.IsLinux()
        ? "Virtual screens are an X11 matter."
        : FindOnPath("Xvfb") is null ? "No Xvfb: install the xvfb package to run these tests." : null;

    /// <param name="extraArguments">Server options, e.g. "-extension", "GLX" to run it without OpenGL.</param>
    public static VirtualScreen Start(params string[] extraArguments)
    {
        var info = new ProcessStartInfo(FindOnPath("Xvfb") ?? "Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server picks a free display number and writes it to descriptor 1 once it accepts clients.
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", .. extraArguments])
            info.ArgumentList.Add(a);
        var server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start.");
        var errors = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || string.IsNullOrWhiteSpace(line.Result))
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            throw new InvalidOperationException($"Xvfb did not report a display: {errors.Result}");
        }
        return new VirtualScreen(server, ":" + line.Result.Trim());
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        }
        return null;
    }
}

/// <summary>A test that starts its own Xvfb server; skipped, with the reason, where there is none.</summary>
public sealed class VirtualScreenFactAttribute : FactAttribute
{
    public VirtualScreenFactAttribute()
    {
        if (WindowRunner.SkipReason is { } reason) Skip = reason;
        else if (VirtualScreen.SkipReason is { } missing) Skip = missing;
    }
}
