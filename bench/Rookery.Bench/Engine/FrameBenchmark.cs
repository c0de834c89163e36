/*
 * Steps a headless world of 100 objects, each with two moving components, a collider and a mesh
 * renderer, to measure the cost of one frame. Setup builds the scene and runs ten steps before
 * measuring, and each benchmark call then advances the same world by a sixtieth of a second.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.Physics;
using Rookery.Engine.Rendering;

namespace Rookery.Bench.Engine;

/// <summary>One headless frame of 100 objects with a few components each. Goal: 0 bytes per frame.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Component
    {
        protected override void OnUpdate() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, World.Time.DeltaTime);
    }

    private sealed class Bobber : Component
    {
        /// <summary>
        /// Advanced by both the frame update and the fixed update, so the height depends on how
        /// many of each have run.
        /// </summary>
        private float _phase;
        protected override void OnUpdate()
        {
            _phase += World.Time.DeltaTime;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = p with { Y = MathF.Sin(_phase) };
        }

        protected override void OnFixedUpdate() => _phase += 0.001f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var world = _host.World;
        var mesh = new Mesh();
        var material = new Material();
        for (int i = 0; i < 100; i++)
        {
            var o = world.CreateObject($"object {i}");
            // Integer division lays the objects out in rows of ten: object 37 stands at x 7, z 3.
            o.Transform.Position = new Vector3(i % 10, 0, i / 10);
            o.AddComponent<Spinner>();
            o.AddComponent<Bobber>();
            o.AddComponent<BoxCollider>();
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
        }
        _host.Step(10);
    }

    [Benchmark]
    public void Frame() => _host.World.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
