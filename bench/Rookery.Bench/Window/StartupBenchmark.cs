using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Rookery.Engine.Storage;
using Rookery.Game.Profile;

namespace Rookery.Bench.Window;

/// <summary>
/// Start-up to the first frame: the game, launched as a player starts it (a profile that owns a set, so
/// the menu shows it) and quitting after one frame, against a bare raylib window opened and closed the
/// same way in the same run. The Ratio column is the game's time over the bare window's. Goal: 1.5.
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
    public void BareRaylibWindow() => Launch(typeof(BareWindow).Assembly.Location, Window.BareWindow.Flag);

    [Benchmark]
    public void GameToFirstFrame() => Launch(GameAssembly, "--frames", "1", "--quality", Quality.ToString(CultureInfo.InvariantCulture), "--data-dir", _dataDirectory);

    // ROOKERY_BENCH_GAME names another build of the game (Rookery.dll) to compare with this one.
    private static string GameAssembly =>
        Environment.GetEnvironmentVariable("ROOKERY_BENCH_GAME") is { Length: > 0 } other ? other : Path.Combine(AppContext.BaseDirectory, "Rookery.dll");

    private static void Launch(string assembly, params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(assembly);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"'{assembly}' did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"'{Path.GetFileName(assembly)}' exited with {process.ExitCode}:\n{output.Result}\n{errors.Result}");
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
