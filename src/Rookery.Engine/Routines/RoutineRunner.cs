/*
 * Runs iterator-based routines that yield a Wait and are resumed when that wait is over. Start
 * runs a body up to its first wait at once; after that, Tick checks the waits with IsReady and
 * resumes the ready ones through Advance. Finish marks a routine done and disposes its body, while
 * Compact later takes it off the list and pools the object for reuse. During Tick that removal is
 * put off until the pass ends, because the loop walks the list by index.
 */
using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.Routines;

/// <summary>Identifies a started routine so it can be stopped.</summary>
public readonly record struct RoutineHandle(long Id)
{
    /// <summary>
    /// Ids count up from 1, so a default handle never matches a routine.
    /// </summary>
    public bool IsValid => Id != 0;
}

/// <summary>Resumes routines once per frame after the per-frame hooks.</summary>
public sealed class RoutineRunner(World world)
{
    private sealed class Routine
    {
        public long Id;
        public Component Owner = null!;
        public IEnumerator<Wait> Body = null!;
        public Wait Current;
        public double ResumeAt;
        public long StartedFrame;
        public bool Done;
    }

    private readonly List<Routine> _routines = [];
    private readonly Stack<Routine> _free = new();
    private long _nextId = 1;
    /// <summary>
    /// True while Tick walks the list; code that finishes routines must not call Compact then, or
    /// entries would shift under the loop.
    /// </summary>
    private bool _running;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (!r.Done) n++;
            return n;
        }
    }

    public bool IsRunning(RoutineHandle handle)
    {
        foreach (var r in _routines)
            if (r.Id == handle.Id && !r.Done) return true;
        return false;
    }

    internal RoutineHandle Start(Component owner, IEnumerator<Wait> body)
    {
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: {owner} is inactive or destroyed.");
            return default;
        }
        var routine = _free.Count > 0 ? _free.Pop() : new Routine();
        // A pooled object gets a fresh id, so a handle to its earlier routine cannot stop or find
        // the new one.
        routine.Id = _nextId++;
        routine.Owner = owner;
        routine.Body = body;
        routine.Done = false;
        _routines.Add(routine);
        Advance(routine);
        // A body that ends before its first wait yields an invalid handle. Done stays true even if
        // Compact has already pooled the object, so it can still be read here.
        return routine.Done ? default : new RoutineHandle(routine.Id);
    }

    internal void Stop(RoutineHandle handle)
    {
        if (!handle.IsValid) return;
        foreach (var r in _routines)
            if (r.Id == handle.Id) Finish(r);
        if (!_running) Compact();
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) Finish(r);
        if (!_running) Compact();
    }

    internal void StopAll()
    {
        foreach (var r in _routines) Finish(r);
        if (!_running) Compact();
    }

    internal void Tick()
    {
        _running = true;
        var time = world.Time;
        // Routines started during this pass already ran to their first wait.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Done) continue;
            // Deactivating the owner ends its routines for good; they do not resume when it
            // becomes active again.
            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy) { Finish(r); continue; }
            if (IsReady(r, time)) Advance(r);
        }
        _running = false;
        Compact();
    }

    private bool IsReady(Routine r, Time time)
    {
        var wait = r.Current;
        switch (wait.Kind)
        {
            case WaitKind.Frame:
                // A wait stored with frame 10 is ready once FrameCount reaches 11, so a routine
                // advances at most one frame wait per pass.
                return r.StartedFrame < time.FrameCount;
            case WaitKind.Seconds:
                return time.GameTime >= r.ResumeAt;
            case WaitKind.RealtimeSeconds:
                return time.UnscaledTime >= r.ResumeAt;
            case WaitKind.Until:
                // A missing condition counts as met. After a failing one, false keeps Tick from
                // advancing the body that Finish has just disposed.
                try { return wait.Condition?.Invoke() ?? true; }
#pragma warning disable CA1031 // a failing condition ends its routine; the other routines still run
                catch (Exception e)
#pragma warning restore CA1031
                {
                    Log.Exception(e, $"Routine of {r.Owner} failed in its wait condition");
                    Finish(r);
                    return false;
                }
            case WaitKind.Task:
                if (wait.Task is not { } task) return true;
                if (!task.IsCompleted) return false;
                // A failed or cancelled task is logged, yet the routine still resumes.
                ReportUnsuccessful(r, wait);
                return true;
            case WaitKind.Tween:
                return wait.Tween is null || !wait.Tween.IsActive;
            default:
                return true;
        }
    }

    private static void ReportUnsuccessful(Routine r, in Wait wait)
    {
        if (!wait.Failed) return;
        if (wait.Task!.IsCanceled) Log.Warning($"Task awaited by the routine of {r.Owner} was cancelled");
        else Log.Exception(wait.Fault!, $"Task awaited by the routine of {r.Owner} failed");
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
#pragma warning disable CA1031 // a throwing routine ends; the frame and the other routines go on
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e, $"Routine of {r.Owner} threw");
            more = false;
        }
        // The body may have stopped its own routine while running; Finish has then already been
        // called, and Current must not be read.
        if (r.Done) return;
        if (!more) { Finish(r); if (!_running) Compact(); return; }

        var wait = r.Body.Current;
        r.Current = wait;
        var time = world.Time;
        // Between frames, the coming frame already counts as the next one.
        r.StartedFrame = world.IsStepping ? time.FrameCount : time.FrameCount - 1;
        // Deadlines count from the moment of the yield, not from the previous deadline: a 0.5
        // second wait yielded at 10.52 ends at 11.02, so late frames add up over repeated waits.
        r.ResumeAt = wait.Kind switch
        {
            WaitKind.Seconds => time.GameTime + wait.Seconds,
            WaitKind.RealtimeSeconds => time.UnscaledTime + wait.Seconds,
            _ => 0,
        };
    }

    private void Finish(Routine r)
    {
        if (r.Done) return;
        // Set before Dispose, so cleanup code that stops this same routine returns at the check
        // above instead of disposing twice.
        r.Done = true;
        try { r.Body.Dispose(); }
#pragma warning disable CA1031 // cleanup of one routine must not stop the others
        catch (Exception e) { Log.Exception(e, "Routine cleanup threw"); }
#pragma warning restore CA1031
    }

    private void Compact()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            var r = _routines[i];
            if (!r.Done) continue;
            _routines.RemoveAt(i);
            // Clearing the references keeps a pooled object from holding the owner and body in
            // memory.
            r.Owner = null!;
            r.Body = null!;
            r.Current = default;
            _free.Push(r);
        }
    }
}
