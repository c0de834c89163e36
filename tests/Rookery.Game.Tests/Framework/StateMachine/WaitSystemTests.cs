/*
 * Checks on which frame a WaitSystem runs its callbacks, and that stopped, orphaned or
 * switched-off waits never run theirs. Callbacks record the frame number through Record, and the
 * tests compare the recorded list after stepping the host by fixed frames. Frames count from 0,
 * and game time is already one Delta in frame 0.
 */
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Hosting;
using Rookery.Game.Framework.Runtime;

namespace Rookery.Game.Tests.Framework.StateMachine;

public sealed class WaitSystemTests : IDisposable
{
    /// <summary>
    /// A power of two is exact in binary, so summed frame times meet the wait times without
    /// rounding.
    /// </summary>
    private const float Delta = 0.125f;

    private sealed class Listener : Component
    {
        public int heard;
        public void Hear() => heard++;
    }

    // Starts a wait from inside a frame, as game code does.
    private sealed class Starter : Component
    {
        public Action? onFrame;

        protected override void OnUpdate()
        {
            onFrame?.Invoke();
            // Cleared after the call so that the wait is started in one frame only.
            onFrame = null;
        }
    }

    private readonly HeadlessHost _host = new();
    private readonly World.CurrentScope _current;
    private readonly WaitSystem _waits;
    private readonly List<long> _ranOnFrame = [];

    public WaitSystemTests()
    {
        _current = _host.World.MakeCurrent();
        _waits = _host.World.CreateObject("System").AddComponent<WaitSystem>();
    }

    public void Dispose()
    {
        _current.Dispose();
        _host.Dispose();
    }

    private void Record() => _ranOnFrame.Add(_host.World.Time.FrameCount);

    // A frame wait started during frame 0 runs in frame 1; seconds are game time, so with 1/8 s frames
    // 0.5 s started during frame 0 (at 0.125 s) run in frame 4 (at 0.625 s).
    [Theory]
    [InlineData("frame", 0f, 1)]
    [InlineData("seconds", 0f, 0)]
    [InlineData("seconds", 0.5f, 4)]
    public void A_wait_runs_its_callback_once_on_its_frame(string wait, float seconds, long frame)
    {
        var starter = _host.World.CreateObject("Starter").AddComponent<Starter>();
        starter.onFrame = () =>
        {
            if (wait == "frame") _waits.WaitFrameRoutine(Record);
            else _waits.WaitRoutine(seconds, Record);
        };

        // Steps well past the latest expected frame, 4, so that a callback running a second time
        // would show in the list.
        _host.Step(8, Delta);

        Assert.Equal([frame], _ranOnFrame);
    }

    [Fact]
    public void A_failing_callback_logs_one_error_and_the_next_wait_still_runs()
    {
        _waits.WaitFrameRoutine(() => throw new InvalidOperationException("callback broke"));
        _waits.WaitFrameRoutine(Record);
        _host.Step(1, Delta);
        _waits.WaitRoutine(0.25f, Record);

        _host.Step(3, Delta);

        // The first wait starts before any frame and runs in frame 0. The second starts after that
        // frame, at 0.125 s, and is due at 0.375 s, which is frame 2.
        Assert.Equal([0, 2], _ranOnFrame);
        var error = Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("callback broke", error.Message);
    }

    [Fact]
    public void A_stopped_wait_and_one_whose_target_is_destroyed_never_call_back()
    {
        var listener = _host.World.CreateObject("Listener").AddComponent<Listener>();
        var stopped = _waits.WaitRoutine(0.25f, Record);
        _waits.WaitRoutine(0.25f, listener.Hear);
        _waits.StopRoutine(stopped);
        _host.World.Destroy(listener.SceneObject);

        // Both waits would be due at 0.25 s, in frame 1, so four frames are enough to show that
        // neither runs.
        _host.Step(4, Delta);

        Assert.Empty(_ranOnFrame);
        Assert.Equal(0, listener.heard);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Waits_end_with_their_wait_system_s_object()
    {
        _waits.WaitRoutine(0.25f, Record);
        _waits.SceneObject.SetActive(false);
        _host.Step(4, Delta);
        // Being switched off ends the wait rather than pausing it: a paused one would have its
        // 0.25 s run out in the four frames that follow.
        _waits.SceneObject.SetActive(true);
        _host.Step(4, Delta);

        Assert.Empty(_ranOnFrame);
    }
}
