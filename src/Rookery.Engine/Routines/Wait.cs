using Rookery.Engine.Tweening;

namespace Rookery.Engine.Routines;

public enum WaitKind { Frame, Seconds, RealtimeSeconds, Until, Task, Tween }

/// <summary>What a routine yields: a typed wait, resumed by the frame loop. <c>yield return default</c> waits one frame.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds = 0, Func<bool>? condition = null, Task? task = null, Tween? tween = null)
    {
        Kind = kind;
        Seconds = seconds;
        Condition = condition;
        Task = task;
        Tween = tween;
    }

    public WaitKind Kind { get; }
    public float Seconds { get; }
    public Func<bool>? Condition { get; }
    public Task? Task { get; }
    public Tween? Tween { get; }

    public static Wait Frame => default;

    /// <summary>Game time, so a time scale of 0 holds the routine.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds);

    public static Wait ForRealtimeSeconds(float seconds) => new(WaitKind.RealtimeSeconds, seconds);

    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);

    public static Wait While(Func<bool> condition) => new(WaitKind.Until, condition: () => !condition());

    public static Wait For(Task task) => new(WaitKind.Task, task: task);

    public static Wait For(Tween tween) => new(WaitKind.Tween, tween: tween);
}
