using BenchmarkDotNet.Attributes;
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;
using Rookery.Game;
using Rookery.Game.Profile;

namespace Rookery.Bench.Scenes;

/// <summary>One headless frame of the chess scene with a local game of all 32 pieces. Goal: 0 bytes once warm.</summary>
[MemoryDiagnoser]
public class ChessSceneFrameBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(configure: GameSetup.Configure);
        _host.World.Storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
        _host.LoadScene(ChessScene.Name);
        _host.Step(3);
        _host.ClickOn(ChessScreens.LocalGameText);
        _host.Step(120);
    }

    [Benchmark]
    public void Frame() => _host.World.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
