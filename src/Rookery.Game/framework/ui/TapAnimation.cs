using System.Numerics;
using Rookery.Engine;

namespace Rookery.Game.Framework.UI;

// A tapping pulse: while enabled its object shrinks and grows back like a finger pressing.
public sealed class TapAnimation : Component
{
    private float _time;

    public float Period { get; set; } = 0.8f;

    public float Depth { get; set; } = 0.18f;

    protected override void OnEnabled() => _time = 0f;

    protected override void OnUpdate()
    {
        _time = (_time + World.Time.DeltaTime) % Period;
        float press = 0.5f - 0.5f * MathF.Cos(_time / Period * MathF.Tau);
        Transform.LocalScale = new Vector3(1f - Depth * press);
    }

    protected override void OnDisabled() => Transform.LocalScale = Vector3.One;
}
