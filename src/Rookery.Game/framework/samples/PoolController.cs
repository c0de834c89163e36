using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Game.Framework.Pools;

namespace Rookery.Game.Framework.Samples;

// A pooled ball of the pool sample: hidden while it waits in the pool.
public sealed class PooledBall : Component, IPoolObject
{
    public float Age { get; set; }

    public void OnEnterPool() => SceneObject.SetActive(false);

    public void OnExitPool() => SceneObject.SetActive(true);
}

// Sample: each Spawn takes a ball from Pool<PooledBall> (making one only when the pool is empty), drops it
// from the spawn point, and puts it back after its lifetime. The pool is emptied when the sample goes, as
// the balls go with its scene.
public sealed class PoolController : Component
{
    public const float Lifetime = 1.5f;

    private readonly List<PooledBall> _live = [];
    private Material? _material;
    private (int Made, int Live, int Pooled) _shown = (-1, -1, -1);

    // Shows how many balls were ever made, are falling and wait in the pool.
    public Rookery.Engine.UI.Label? Status { get; set; }

    public int Made { get; private set; }

    public int Live => _live.Count;

    public static int Pooled => Pool<PooledBall>.Count;

    public void Spawn()
    {
        var ball = Pool<PooledBall>.GetFromPool(Make);
        ball.Age = 0f;
        ball.Transform.Position = Transform.Position + new Vector3((_live.Count % 5 - 2) * 0.35f, 0f, 0f);
        _live.Add(ball);
    }

    protected override void OnUpdate()
    {
        float dt = World.Time.DeltaTime;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var ball = _live[i];
            ball.Age += dt;
            ball.Transform.Position += new Vector3(0f, -1.2f * dt, 0f);
            if (ball.Age < Lifetime) continue;
            _live.RemoveAt(i);
            Pool<PooledBall>.SetInPool(ball);
        }
        ShowStatus();
    }

    private void ShowStatus()
    {
        var now = (Made, Live, Pooled);
        if (Status is null || now == _shown) return;
        _shown = now;
        Status.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Made {Made}, falling {Live}, pooled {Pooled}");
    }

    protected override void OnDestroyed() => Pool<PooledBall>.ForceClearAll();

    private PooledBall Make()
    {
        Made++;
        var ball = World.CreateObject("Ball " + Made, Transform.Parent);
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Sphere(0.16f);
        renderer.Material = _material ??= new Material("PooledBall") { Color = new Color(0.35f, 0.7f, 0.95f), Smoothness = 0.7f };
        return ball.AddComponent<PooledBall>();
    }
}
