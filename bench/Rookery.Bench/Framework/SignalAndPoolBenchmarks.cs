/*
 * Measures firing one signal on a bus with ten subscribers and one round trip through an object
 * pool. Setup makes the world current and leaves it so until cleanup, so both benchmarks run
 * inside that scope.
 */
using BenchmarkDotNet.Attributes;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Game.Framework.Pools;
using Rookery.Game.Framework.Signals;

namespace Rookery.Bench.Framework;

/// <summary>Steady-state use of the bus and a pool inside a running world. Goal: 0 bytes per call.</summary>
[MemoryDiagnoser]
public class SignalAndPoolBenchmarks
{
    private readonly record struct InputSignalData(bool IsUp, bool IsDown, bool IsRight, bool IsLeft);

    private sealed class Bullet : IPoolObject
    {
        public bool pooled;
        public void OnEnterPool() => pooled = true;
        public void OnExitPool() => pooled = false;
    }

    private static readonly Func<Bullet> NewBullet = static () => new Bullet();

    private HeadlessHost _host = null!;
    /// <summary>
    /// Kept in a field because the scope must outlast Setup; Cleanup closes it before disposing the
    /// host.
    /// </summary>
    private World.CurrentScope _current;
    private SignalBus _bus = null!;
    private int _heard;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _current = _host.World.MakeCurrent();
        _bus = new SignalBus();
        for (int i = 0; i < 10; i++) _bus.Sub<InputSignalData>(s => _heard += s.IsUp ? 1 : 0);
        // Each measured call puts back what it took, so the stock stays at 16 and NewBullet is
        // only a fallback for an empty pool.
        for (int i = 0; i < 16; i++) Pool<Bullet>.SetInPool(new Bullet());
    }

    /// <summary>One signal to ten subscribers.</summary>
    [Benchmark]
    public void FireToTenSubscribers() => _bus.Fire(new InputSignalData(true, false, false, false));

    /// <summary>Take the oldest pooled object and put it back.</summary>
    [Benchmark]
    public void TakeAndReturn() => Pool<Bullet>.SetInPool(Pool<Bullet>.GetFromPool(NewBullet));

    [GlobalCleanup]
    public void Cleanup()
    {
        _current.Dispose();
        _host.Dispose();
    }
}
