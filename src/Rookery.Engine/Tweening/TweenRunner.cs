using System.Numerics;

namespace Rookery.Engine.Tweening;

/// <summary>Creates tweens and advances them once per frame.</summary>
public sealed class TweenRunner(World world)
{
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _added = [];

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            foreach (var t in _added) if (t.IsActive) n++;
            return n;
        }
    }

    public Tween Move(Transform transform, Vector3 to, float duration) => Add(new MoveTween(transform, to, duration));

    public Tween Jump(Transform transform, Vector3 to, float height, float duration) =>
        Add(new JumpTween(transform, to, height, duration));

    /// <summary>Tweens a number, handing each value to the setter.</summary>
    public Tween Value(float from, float to, float duration, Action<float> setter, object? target = null) =>
        Add(new FloatTween(from, to, duration, setter, target));

    /// <summary>Kills every tween on a target (a transform, a component or any key given at creation).</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in _tweens) if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        foreach (var t in _added) if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    public void KillAll()
    {
        foreach (var t in _tweens) t.Kill();
        foreach (var t in _added) t.Kill();
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        foreach (var t in _added) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    private T Add<T>(T tween) where T : Tween
    {
        _added.Add(tween);
        return tween;
    }

    internal void Tick()
    {
        // Tweens created during the frame join here; those created by callbacks below wait for the next frame.
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
        var time = world.Time;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            t.Advance(t.UsesUnscaledTime ? time.UnscaledDeltaTime : time.FrameDelta);
        }
        _tweens.RemoveAll(static t => !t.IsActive);
    }
}
