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

    /// <summary>
    /// Resumes once the task has finished, however it finished. A fault or cancellation is logged; the
    /// routine reads it through <see cref="Failed"/> and <see cref="Fault"/> on the wait it yielded.
    /// </summary>
    public static Wait For(Task task) => new(WaitKind.Task, task: task);

    /// <summary>True when the awaited task finished faulted or cancelled.</summary>
    public bool Failed => Task is { IsFaulted: true } or { IsCanceled: true };

    /// <summary>Why the awaited task did not succeed: its exception, or a cancellation; null otherwise.</summary>
    public Exception? Fault => Task switch
    {
        { IsFaulted: true, Exception: { } e } => e.InnerExceptions.Count == 1 ? e.InnerException : e,
        { IsCanceled: true } t => new TaskCanceledException(t),
        _ => null,
    };

    public static Wait For(Tween tween) => new(WaitKind.Tween, tween: tween);
}
