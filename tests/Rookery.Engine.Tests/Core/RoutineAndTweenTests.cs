/*
 * Checks routines, which are enumerators that yield Wait values, and tweens, which move a value or
 * transform over time. Both are driven by host.Step(count, seconds), so the tests control game
 * time exactly and never sleep. Most tests get a fresh host and owner from Make, start a routine
 * from Steps or a tween, step to just before and just after the due time, and compare the log or
 * the value.
 */
using System.Numerics;
using Rookery.Engine.Hosting;
using Rookery.Engine.Routines;

namespace Rookery.Engine.Tests.Core;

public sealed class RoutineAndTweenTests
{
    /// <summary>
    /// An empty component, needed because routines are started on a component and end with it.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>
    /// The caller takes over the host and must dispose it, which each test does with its using
    /// declaration.
    /// </summary>
    private static (HeadlessHost host, Host owner) Make()
    {
        var host = new HeadlessHost();
        var owner = host.World.CreateObject("owner").AddComponent<Host>();
        return (host, owner);
    }

    /// <summary>
    /// The log shows how far the routine got: "begin" before the wait, "end" once it has been
    /// resumed.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> log, Wait wait)
    {
        log.Add("begin");
        yield return wait;
        log.Add("end");
    }

    [Fact]
    public void Waits_in_game_time_so_a_zero_time_scale_holds_the_routine()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        owner.StartRoutine(Steps(log, Wait.ForSeconds(1f)));
        // The first part runs inside StartRoutine itself, before any step.
        Assert.Equal(["begin"], log);

        host.World.Time.TimeScale = 0;
        // Twelve seconds of stepping at scale 0 add nothing to the one-second wait.
        host.Step(120, 0.1f);
        Assert.Equal(["begin"], log);

        host.World.Time.TimeScale = 1;
        // Nine steps reach 0.9 s and two more reach 1.1 s. Stopping exactly at 1.0 would make the
        // result hang on float rounding.
        host.Step(9, 0.1f);
        Assert.Equal(["begin"], log);
        host.Step(2, 0.1f);
        Assert.Equal(["begin", "end"], log);
    }

    [Fact]
    public void Frame_until_and_task_waits_resume_when_due()
    {
        var (host, owner) = Make();
        using var _ = host;
        var frame = new List<string>();
        var until = new List<string>();
        var task = new List<string>();
        var flag = false;
        var source = new TaskCompletionSource();

        owner.StartRoutine(Steps(frame, Wait.Frame));
        owner.StartRoutine(Steps(until, Wait.Until(() => flag)));
        owner.StartRoutine(Steps(task, Wait.For(source.Task)));
        host.Step(1);
        Assert.Equal(["begin", "end"], frame);
        Assert.Equal(["begin"], until);

        // Both conditions change between steps, so the next single step must resume both routines.
        flag = true;
        source.SetResult();
        host.Step(1);
        Assert.Equal(["begin", "end"], until);
        Assert.Equal(["begin", "end"], task);
    }

    [Fact]
    public void Routines_stop_by_handle_on_deactivation_and_on_destruction()
    {
        var (host, owner) = Make();
        using var _ = host;
        var a = new List<string>();
        var b = new List<string>();
        var handle = owner.StartRoutine(Steps(a, Wait.ForSeconds(0.1f)));
        owner.StartRoutine(Steps(b, Wait.ForSeconds(0.1f)));

        owner.StopRoutine(handle);
        // Routine b is still waiting here. Deactivation ends it for good: activating the object
        // again does not resume it, and the world's count drops to 0.
        owner.SceneObject.SetActive(false);
        owner.SceneObject.SetActive(true);
        host.Step(30);

        Assert.Equal(["begin"], a);
        Assert.Equal(["begin"], b);
        Assert.Equal(0, host.World.Routines.Count);

        var c = new List<string>();
        owner.StartRoutine(Steps(c, Wait.ForSeconds(0.1f)));
        host.World.Destroy(owner.SceneObject);
        host.Step(30);
        Assert.Equal(["begin"], c);
    }

    private static IEnumerator<Wait> Throws()
    {
        // Waiting a frame first makes the exception arise inside the stepping loop and not in the
        // StartRoutine call.
        yield return Wait.Frame;
        throw new InvalidOperationException("routine failed");
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_with_its_trace_and_the_loop_goes_on()
    {
        var (host, owner) = Make();
        using var _ = host;
        var other = new List<string>();
        owner.StartRoutine(Throws());
        owner.StartRoutine(Steps(other, Wait.ForSeconds(0.05f)));

        host.Step(10);

        Assert.Equal(["begin", "end"], other);
        // The text "at " stands for a stack trace line, so logging the message alone is not
        // enough.
        Assert.Contains(host.Log.Messages, m => m.Contains("routine failed", StringComparison.Ordinal) && m.Contains("at ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_move_tween_arrives_after_its_duration_and_completes_exactly_once()
    {
        var (host, owner) = Make();
        using var _ = host;
        var completions = 0;
        var tween = host.World.Tweens.Move(owner.Transform, new Vector3(4, 0, 0), 1f).OnComplete(() => completions++);

        host.Step(5, 0.1f);
        // Halfway through, the range is wide so that the test does not depend on the easing curve.
        Assert.InRange(owner.Transform.Position.X, 0.5f, 3.9f);
        Assert.True(tween.IsActive);

        host.Step(10, 0.1f);
        Assert.Equal(new Vector3(4, 0, 0), owner.Transform.Position);
        // The tween has already ended, so neither seeking back nor killing with completion may
        // call the callback again.
        tween.Goto(0.5f);
        tween.Kill(complete: true);
        host.Step(5, 0.1f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_jump_rises_above_both_ends_and_lands_on_the_target()
    {
        var (host, owner) = Make();
        using var _ = host;
        var tween = host.World.Tweens.Jump(owner.Transform, new Vector3(2, 0, 1), height: 1.5f, duration: 1f);

        // Goto applies the pose at once, without a step. Halfway between two ends at height 0, the
        // rise equals the full jump height.
        tween.Goto(0.5f);
        Assert.Equal(1.5f, owner.Transform.Position.Y, 3);
        tween.Goto(1f);
        Assert.Equal(new Vector3(2, 0, 1), owner.Transform.Position);
    }

    [Fact]
    public void A_killed_tween_stops_where_it_is_and_never_completes()
    {
        var (host, owner) = Make();
        using var _ = host;
        float value = 0;
        var completed = false;
        host.World.Tweens.Value(0, 10, 1f, v => value = v, owner).OnComplete(() => completed = true);
        host.Step(3, 0.1f);
        var atKill = value;

        // Tweens are found by the owner passed to Value, and Kill returns how many it stopped.
        Assert.Equal(1, host.World.Tweens.Kill(owner));
        host.Step(20, 0.1f);

        Assert.Equal(atKill, value);
        Assert.False(completed);
        // Shows that the tween was under way when killed; a value still at 0 or already at 10
        // would prove nothing.
        Assert.InRange(atKill, 0.1f, 9.9f);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        var tween = host.World.Tweens.Move(owner.Transform, Vector3.One, 0.5f);
        owner.StartRoutine(Steps(log, Wait.For(tween)));

        // Twenty steps make 0.4 s, short of the 0.5 s tween; fifteen more make 0.7 s.
        host.Step(20, 0.02f);
        Assert.Equal(["begin"], log);
        host.Step(15, 0.02f);
        Assert.Equal(["begin", "end"], log);
    }
}
