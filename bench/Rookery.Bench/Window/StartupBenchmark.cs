using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Rookery.Desktop;
using Rookery.Engine.Rendering;
using Rookery.Engine.Storage;
using Rookery.Game.Profile;

namespace Rookery.Bench.Window;

/// <summary>
/// Start-up to the first frame: from launching the process until it says its first frame is presented.
/// The game is launched as a player starts it (its own build, a profile that owns a set, so the menu
/// shows it), against a bare raylib window opened the same way in the same run; shutting down is not
/// timed. The Ratio column is the game's time over the bare window's. Goal: 1.5.
/// Run it in Release (the game's build is then the ahead-of-time one). Where the time goes: launch the
/// game with ROOKERY_STARTUP_TRACE=1 and it writes each start-up phase, in milliseconds since the process
/// started, to its error stream. The bare window is the one the game opens at that level: multisampled
/// where the level anti-aliases (High), plain where it does not (Low), which costs a bare window a good
/// deal less on a software renderer.
/// </summary>
[NeedsDisplay]
[Config(typeof(Settings))]
public class StartupBenchmark
{
    private sealed class Settings : ManualConfig
    {
        public Settings() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithWarmupCount(2).WithIterationCount(20).WithInvocationCount(1).WithUnrollFactor(1));
    }

    // High (the default: 4096-texel shadow map, 4x multisampling) and Low (no shadows): the share of
    // the first frame that is the drawing itself.
    [Params(2, 0)]
    public int Quality { get; set; }

    private string _folder = null!;
    private string _dataDirectory = null!;
    private Launched? _launched;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("rookery-startup-").FullName;
        _dataDirectory = Path.Combine(_folder, "data");
        using var storage = new LocalStorage(new DataFolder(_dataDirectory));
        storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
        storage.Flush();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibWindow() => _launched = new QualitySettings().Levels[Quality].AntiAliasing > 0
        ? Launched.UntilFirstFrame(typeof(BareWindow).Assembly.Location, Window.BareWindow.Flag)
        : Launched.UntilFirstFrame(typeof(BareWindow).Assembly.Location, Window.BareWindow.Flag, Window.BareWindow.NoMultisampling);

    [Benchmark]
    public void GameToFirstFrame() => _launched = Launched.UntilFirstFrame(GameAssembly,
        "--frames", "1", "--quality", Quality.ToString(CultureInfo.InvariantCulture), "--data-dir", _dataDirectory);

    // The process closes its window untimed; one that failed fails the run.
    [IterationCleanup]
    public void AwaitExit()
    {
        _launched?.Finish();
        _launched = null;
    }

    // ROOKERY_BENCH_GAME names another build of the game (Rookery.dll) to compare with this one.
    private static string GameAssembly =>
        Environment.GetEnvironmentVariable("ROOKERY_BENCH_GAME") is { Length: > 0 } other ? other
        : typeof(StartupBenchmark).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "RookeryGameBuild")?.Value is { Length: > 0 } built && File.Exists(built) ? built
        : Path.Combine(AppContext.BaseDirectory, "Rookery.dll");

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private sealed class Launched(Process process, string name, Task<string> errors)
    {
        public string Name => name;

        public static Launched UntilFirstFrame(string assembly, params string[] args)
        {
            var info = new ProcessStartInfo(BenchProcess.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(assembly);
            foreach (var a in args) info.ArgumentList.Add(a);
            var process = Process.Start(info) ?? throw new InvalidOperationException($"'{assembly}' did not start.");
            var launched = new Launched(process, Path.GetFileName(assembly), process.StandardError.ReadToEndAsync());
            while (process.StandardOutput.ReadLine() is { } line)
                if (line.EndsWith(DesktopHost.FirstFrameShown, StringComparison.Ordinal)) return launched;
            launched.Finish();
            throw new InvalidOperationException($"'{launched.Name}' ended without showing a frame.");
        }

        public void Finish()
        {
            var rest = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var code = process.ExitCode;
            process.Dispose();
            if (code != 0) throw new InvalidOperationException($"'{name}' exited with {code}:\n{rest}\n{errors.Result}");
        }
    }
}
