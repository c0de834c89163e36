using System.Diagnostics;
using System.Net;
using Rookery.Desktop.Services;
using Rookery.Desktop.Startup;
using StbImageSharp;

namespace Rookery.Desktop.Tests.Window;

/// <summary>What one run of the real executable left behind.</summary>
public sealed record WindowRun(int ExitCode, string Output, string Errors, StateReport? State, ImageResult? Screenshot, string DataDirectory)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
}

/// <summary>
/// Starts the built game (Rookery.dll beside these tests) as its own process: directly when there is a
/// display, on a virtual screen of its own (Xvfb) when there is not. <see cref="SkipReason"/> says why a window cannot be had.
/// </summary>
public static class WindowRunner
{
    public const int DefaultFrames = 90;
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private static readonly Lazy<string?> s_skipReason = new(FindSkipReason);

    /// <summary>Null when window runs are possible here.</summary>
    public static string? SkipReason => s_skipReason.Value;

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "Rookery.dll");

    /// <summary>Runs a scene for some frames with an optional input script and returns its report and screenshot.</summary>
    /// <param name="prepareData">Fills the data folder before the game starts (a stored profile, say).</param>
    /// <param name="quality">A rendering quality level for the run; the software renderer of a virtual screen is slow at the highest.</param>
    public static WindowRun RunScene(string? scene = null, int frames = DefaultFrames, string? inputScript = null,
        Action<string>? prepareData = null, int? quality = null)
    {
        var folder = TestFolders.New("rookery-window-").FullName;
        if (prepareData is not null)
        {
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            prepareData(Path.Combine(folder, "data"));
        }
        var screenshot = Path.Combine(folder, "shots", "last.png");
        var args = new List<string> { "--data-dir", Path.Combine(folder, "data"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", screenshot };
        if (scene is not null) args.AddRange(["--scene", scene]);
        if (quality is not null) args.AddRange(["--quality", quality.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (inputScript is not null)
        {
            var scriptPath = Path.Combine(folder, "input.txt");
            File.WriteAllText(scriptPath, inputScript);
            args.AddRange(["--input", scriptPath]);
        }
        var run = Start(args, needsWindow: true);
        ImageResult? image = null;
        if (File.Exists(screenshot))
        {
            using var stream = File.OpenRead(screenshot);
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
        }
        return run with { Screenshot = image, DataDirectory = Path.Combine(folder, "data") };
    }

    /// <summary>Runs the executable with these arguments; with <paramref name="needsWindow"/> false no virtual screen is started.</summary>
    /// <remarks>Every run announces and looks for room servers on a loopback port of its own and serves on
    /// loopback only, so no test reaches the network and runs never find each other; a test that wants
    /// two games to meet gives both the same <see cref="BeaconVariable"/> through <paramref name="configure"/>.</remarks>
    public static WindowRun Start(IReadOnlyList<string> args, bool needsWindow, Action<ProcessStartInfo>? configure = null)
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment[BeaconVariable] = LoopbackBeacon.Free().ToString();
        info.Environment[OnlineSettings.ListenVariable] = IPAddress.Loopback.ToString();
        configure?.Invoke(info);
        // A screen of the run's own: Xvfb picks a free display number itself, so runs of several test
        // processes never race for one, and the game's exit code comes back unchanged.
        using var screen = needsWindow && !HasDisplay() ? VirtualScreen.Start() : null;
        if (screen is not null) info.Environment["DISPLAY"] = screen.Display;
        info.FileName = DotnetHost();
        info.ArgumentList.Add(ExecutablePath);
        foreach (var a in args) info.ArgumentList.Add(a);

        using var process = Process.Start(info) ?? throw new InvalidOperationException("The game process did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The game did not finish within {Timeout.TotalSeconds} s.\n{output.Result}\n{errors.Result}");
        }
        process.WaitForExit();
        var stdout = output.Result;
        StateReport? state = null;
        foreach (var line in stdout.Split('\n'))
        {
            var parsed = StateReport.Parse(line.TrimEnd('\r'));
            if (parsed is not null) state = parsed;
        }
        return new WindowRun(process.ExitCode, stdout, errors.Result, state, null, "");
    }

    public const string BeaconVariable = OnlineSettings.BeaconVariable;

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static string? FindSkipReason()
    {
        if (!File.Exists(ExecutablePath)) return $"The game executable is not built at {ExecutablePath}.";
        return HasDisplay() ? null : VirtualScreen.SkipReason;
    }
}

/// <summary>A test that needs a real window; skipped, with the reason, where none can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowRunner.SkipReason is { } reason) Skip = reason;
    }
}
