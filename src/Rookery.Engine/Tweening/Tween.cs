using System.Numerics;
using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.Tweening;

/// <summary>
/// One running animation. The default ease is <see cref="Ease.OutQuad"/>; the completion callback runs
/// exactly once, when the tween reaches its end (not when it is killed, unless killed with completion).
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private bool _completed;

    public float Duration { get; protected set; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsActive { get; private set; } = true;
    public bool UsesUnscaledTime { get; private set; }

    /// <summary>What the tween animates; <see cref="TweenRunner.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target { get; protected set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetUnscaledTime(bool unscaled = true) { UsesUnscaledTime = unscaled; return this; }

    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }

    /// <summary>Jumps to an elapsed time (tests scrub with it); reaching the end completes the tween.</summary>
    public void Goto(float elapsed)
    {
        if (!IsActive) return;
        Elapsed = Math.Clamp(elapsed, 0f, Duration);
        Apply();
        if (Elapsed >= Duration) Complete();
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Goto(Duration); return; }
        IsActive = false;
    }

    internal void Advance(float delta)
    {
        if (!IsActive) return;
        if (IsTargetGone()) { IsActive = false; return; }
        Goto(Elapsed + delta);
    }

    protected float Progress => Duration <= 0 ? 1f : Easing.Evaluate(Ease, Elapsed / Duration);

    protected abstract void Apply();

    protected virtual bool IsTargetGone() => Target is Transform t && t.SceneObject.IsDestroyed;

    private void Complete()
    {
        if (_completed) return;
        _completed = true;
        IsActive = false;
        var callback = _onComplete;
        _onComplete = null;
        try { callback?.Invoke(); }
#pragma warning disable CA1031 // a throwing completion callback is logged; the other tweens go on
        catch (Exception e) { Log.Exception(e, "Tween completion callback threw"); }
#pragma warning restore CA1031
    }
}

/// <summary>Moves a transform's world position along a straight line.</summary>
public sealed class MoveTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _from;
    private readonly Vector3 _to;

    internal MoveTween(Transform transform, Vector3 to, float duration)
    {
        _transform = transform;
        Target = transform;
        _from = transform.Position;
        _to = to;
        Duration = Math.Max(0f, duration);
    }

    protected override void Apply() => _transform.Position = Vector3.Lerp(_from, _to, Progress);
}

/// <summary>One jump along an arc: linear across, a parabola of the given height on top.</summary>
public sealed class JumpTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _from;
    private readonly Vector3 _to;
    private readonly float _height;

    internal JumpTween(Transform transform, Vector3 to, float height, float duration)
    {
        _transform = transform;
        Target = transform;
        _from = transform.Position;
        _to = to;
        _height = height;
        Duration = Math.Max(0f, duration);
    }

    protected override void Apply()
    {
        var t = Duration <= 0 ? 1f : Elapsed / Duration;
        var across = Progress;
        var position = Vector3.Lerp(_from, _to, across);
        position.Y += _height * 4f * t * (1f - t);
        _transform.Position = position;
    }
}

/// <summary>Drives a float through a setter.</summary>
public sealed class FloatTween : Tween
{
    private readonly float _from;
    private readonly float _to;
    private readonly Action<float> _setter;

    internal FloatTween(float from, float to, float duration, Action<float> setter, object? target)
    {
        _from = from;
        _to = to;
        _setter = setter;
        Target = target;
        Duration = Math.Max(0f, duration);
    }

    public float Value => _from + (_to - _from) * Progress;

    protected override void Apply() => _setter(Value);

    protected override bool IsTargetGone() =>
        Target is Component c ? c.IsDestroyed : Target is Transform t && t.SceneObject.IsDestroyed;
}
