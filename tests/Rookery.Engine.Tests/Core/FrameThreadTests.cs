/*
 * Checks the threading rules of a World: its scene is changed on the frame thread only, and other
 * threads hand work over through Post, which the next Step drains. Awaits begun in game code come
 * back the same way, through the synchronization context that is installed during a step. The
 * current world and its log also flow into threads and tasks started while that world is current.
 * Tests record a Sighting of thread, stepping state and current world where code runs, and use
 * OnAnotherThread to act from outside.
 */
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Hosting;
using Rookery.Engine.Routines;

namespace Rookery.Engine.Tests.Core;

public sealed class FrameThreadTests
{
    /// <summary>
    /// Runs a test's delegate inside OnUpdate, which puts it in the middle of a step with the world
    /// current.
    /// </summary>
    private sealed class Probe : Component
    {
        public Action<Probe>? OnFrame;
        protected override void OnUpdate() => OnFrame?.Invoke(this);
    }

    // Where and when a piece of code ran.
    private readonly record struct Sighting(int Thread, bool Stepping, World? Current);

    /// <summary>
    /// Sighting is a record struct, so two of them compare by value and one assert covers thread,
    /// stepping and world together.
    /// </summary>
    private static Sighting Look(World world) => new(Environment.CurrentManagedThreadId, world.IsStepping, World.Current);

    // A thread of its own: a task waited on may run inline on the waiting thread.
    private static Exception? OnAnotherThread(Action act)
    {
        // Carries the exception back to the caller, since one left unhandled on a plain thread
        // would end the process. Join makes the call synchronous, so the result is complete when
        // it is read.
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { act(); }
            catch (Exception e) { error = e; }
        });
        thread.Start();
        thread.Join();
        return error;
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_in_the_next_step_on_the_frame_thread_with_the_world_current()
    {
        using var host = new HeadlessHost();
        var frameThread = Environment.CurrentManagedThreadId;
        var seen = new List<Sighting>();

        Assert.Null(OnAnotherThread(() =>
        {
            host.World.Post(() => seen.Add(Look(host.World)));
            // The faulty item sits between two good ones, so the second sighting proves that the
            // queue goes on after a fault. Posting it raises nothing; the error appears in the log
            // once the step runs it.
            host.World.Post(() => throw new InvalidOperationException("posted fault"));
            host.World.Post(() => seen.Add(Look(host.World)));
        }));
        Assert.Empty(seen);

        host.Step();

        Assert.Equal([new Sighting(frameThread, true, host.World), new Sighting(frameThread, true, host.World)], seen);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("posted fault"));
    }

    [Fact]
    public void Work_posted_while_the_queue_drains_waits_for_the_next_step_and_posts_after_dispose_are_dropped()
    {
        var host = new HeadlessHost();
        var runs = new List<long>();
        // The outer item runs in frame 0 and posts the inner one, which has to wait for frame 1
        // although the queue is still draining. The third step adds nothing, so neither item runs
        // twice.
        host.World.Post(() =>
        {
            runs.Add(host.World.Time.FrameCount);
            host.World.Post(() => runs.Add(host.World.Time.FrameCount));
        });

        host.Step(3);
        Assert.Equal([0L, 1L], runs);

        // Disposed by hand in mid-test, because both Post and Step must be harmless afterwards.
        host.Dispose();
        host.World.Post(() => runs.Add(-1));
        host.Step();
        Assert.Equal([0L, 1L], runs);
    }

    [Fact]
    public void An_await_in_game_code_resumes_on_the_frame_thread_inside_a_step()
    {
        using var host = new HeadlessHost();
        var frameThread = Environment.CurrentManagedThreadId;
        var outerContext = SynchronizationContext.Current;
        Sighting? before = null, after = null;
        var started = false;
        // Keeps SetResult from running the continuation inline on the thread that sets it.
        var reply = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        host.World.CreateObject("probe").AddComponent<Probe>().OnFrame = _ =>
        {
            // OnFrame fires in each step, but the await must begin only once.
            if (started) return;
            started = true;
            Resume();
        };

        // As async void it returns to OnUpdate at the await, so the step can finish while the
        // reply is pending.
        async void Resume()
        {
            before = Look(host.World);
            await reply.Task;
            after = Look(host.World);
        }

        host.Step(2);
        // Two whole steps pass without a reply, so the wait neither blocks the frame nor resumes
        // early.
        Assert.Null(after);
        OnAnotherThread(reply.SetResult);
        Assert.True(host.StepUntil(() => after is not null, maxFrames: 2));
        Assert.Equal(new Sighting(frameThread, true, host.World), before);
        Assert.Equal(new Sighting(frameThread, true, host.World), after);
        // Outside a step nothing of the world may stay behind: the current world, synchronization
        // context and logger are back to what they were.
        Assert.Null(World.Current);
        Assert.Same(outerContext, SynchronizationContext.Current);
        Assert.Same(Logger.Fallback, Logger.Current);
    }

    [Fact]
    public void An_await_begun_while_the_world_is_built_resumes_in_a_step()
    {
        using var host = new HeadlessHost();
        Sighting? after = null;
        // The await captures the context inside the using block. The block has ended by the time
        // of the step, so the continuation has to arrive through the world's queue.
        using (host.World.MakeCurrent()) Resume();

        async void Resume()
        {
            await Task.Yield();
            after = Look(host.World);
        }

        Assert.Null(after);
        host.Step();
        Assert.Equal(new Sighting(Environment.CurrentManagedThreadId, true, host.World), after);
    }

    [Fact]
    public void Send_runs_inline_on_the_frame_thread_and_refuses_other_threads()
    {
        using var host = new HeadlessHost();
        SynchronizationContext? context = null;
        var inline = false;
        // Posted work runs with the world's context installed, which lets the test get hold of it
        // for both Send calls.
        host.World.Post(() =>
        {
            context = SynchronizationContext.Current;
            context!.Send(_ => inline = true, null);
        });
        host.Step();

        Assert.True(inline);
        // From another thread Send throws instead of blocking until a step comes.
        Assert.IsType<InvalidOperationException>(OnAnotherThread(() => context!.Send(_ => { }, null)));
    }

    // Runs one routine that waits on the task, settled by settle once the routine has started, and gives
    // back what its wait read on resuming (the fault starts as a stand-in, so a wait that never resumed shows).
    private static (bool? Failed, Exception? Fault) ReadAfterWaitingOn(HeadlessHost host, Task task, Action? settle = null)
    {
        var owner = host.World.CreateObject("owner").AddComponent<Probe>();
        bool? failed = null;
        Exception? fault = new InvalidOperationException("unset");

        IEnumerator<Wait> Body()
        {
            // Kept in a local because the outcome is read from this same Wait object after the
            // yield.
            var wait = Wait.For(task);
            yield return wait;
            failed = wait.Failed;
            fault = wait.Fault;
        }

        owner.StartRoutine(Body());
        // Settles the task while the routine is already waiting. The single step that follows must
        // then be enough to resume it.
        settle?.Invoke();
        host.Step();
        return (failed, fault);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_waiting_on_a_task_that_fails_reads_the_fault_and_the_fault_is_logged(bool cancelled)
    {
        using var host = new HeadlessHost();
        var source = new TaskCompletionSource();

        var (failed, fault) = ReadAfterWaitingOn(host, source.Task, () =>
        {
            if (cancelled) source.SetCanceled();
            else source.SetException(new IOException("link down"));
        });

        // The value is a nullable bool, so a routine that never resumed leaves null and fails here
        // too.
        Assert.True(failed);
        if (cancelled)
        {
            // Cancelling counts as a failure for the routine, but it is logged as a warning where
            // a thrown exception is logged as an error.
            Assert.IsType<TaskCanceledException>(fault);
            Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cancelled"));
        }
        else
        {
            Assert.Equal("link down", Assert.IsType<IOException>(fault).Message);
            Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("link down"));
        }
    }

    [Fact]
    public void A_routine_waiting_on_a_task_that_succeeds_reads_no_fault()
    {
        using var host = new HeadlessHost();

        var (failed, fault) = ReadAfterWaitingOn(host, Task.CompletedTask);

        Assert.False(failed);
        Assert.Null(fault);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Lines_logged_by_work_a_world_started_reach_that_world_s_log_and_no_other()
    {
        using var one = new HeadlessHost();
        using var two = new HeadlessHost();
        const int lines = 400;
        Task? work = null;
        // The ??= starts the batch on the first frame only. Its lines are logged from pool
        // threads, outside the frame thread's step.
        one.World.CreateObject("starter").AddComponent<Probe>().OnFrame = _ =>
            work ??= Task.Run(() => Parallel.For(0, lines, i => Log.Info($"worker line {i}")));

        one.Step();
        // Steps the second world while the batch may still be running, so a logger shared between
        // worlds would catch some of its lines.
        two.Step();
        work!.Wait();

        // The exact count also shows that no line is lost when several threads log at once.
        Assert.Equal(lines, one.Log.Messages.Count(m => m.StartsWith("worker line", StringComparison.Ordinal)));
        Assert.DoesNotContain(two.Log.Messages, m => m.StartsWith("worker line", StringComparison.Ordinal));
    }

    [Fact]
    public void Work_started_under_make_current_sees_the_world_and_its_log()
    {
        using var host = new HeadlessHost();
        World? seen = null;
        using (host.World.MakeCurrent())
        {
            // The thread is started and joined inside the using block, so it inherits the world
            // that is current there.
            OnAnotherThread(() =>
            {
                Log.Info("from a worker");
                seen = World.Current;
            });
        }

        Assert.Same(host.World, seen);
        Assert.Contains("from a worker", host.Log.Messages);
        Assert.Null(World.Current);
    }

    /// <summary>
    /// Names, not delegates, serve as data because each call needs the world built inside the test.
    /// "step" is picked by the default arm of the switch.
    /// </summary>
    public static TheoryData<string> StructuralCalls => ["create", "add", "destroy", "instantiate", "step"];

    [Theory]
    [MemberData(nameof(StructuralCalls))]
    public void A_structural_call_from_another_thread_throws_and_leaves_the_scene_alone(string call)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var target = world.CreateObject("target");
        var template = new Template("made", o => o.AddComponent<Probe>());
        host.Step();
        var frames = world.Time.FrameCount;

        Action act = call switch
        {
            "create" => () => world.CreateObject("stray"),
            "add" => () => target.AddComponent<Probe>(),
            "destroy" => () => world.Destroy(target),
            "instantiate" => () => world.Instantiate(template),
            _ => () => world.Step(0.1f),
        };
        var refused = Assert.IsType<InvalidOperationException>(OnAnotherThread(act));
        Assert.Contains("World.Post", refused.Message);
        // One root means that neither "stray" nor "made" was added: the refusal comes before any
        // change to the scene.
        Assert.Single(world.Roots);
        Assert.True(target.IsAlive());
        Assert.Null(target.GetComponent<Probe>());
        Assert.Equal(frames, world.Time.FrameCount);
    }

    [Fact]
    public void A_steady_frame_loop_with_posted_work_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var count = 0;
        // One delegate is reused for each post, so the measurement sees the engine's allocations
        // and not the test's own.
        Action tick = () => count++;
        // Warm-up: one-time costs fall before the baseline is taken.
        for (int i = 0; i < 30; i++)
        {
            host.World.Post(tick);
            host.Step();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            host.World.Post(tick);
            host.Step();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 30 warm-up and 60 measured posts, each run exactly once.
        Assert.Equal(90, count);
    }
}
