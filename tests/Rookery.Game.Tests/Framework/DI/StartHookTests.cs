/*
 * Checks when components receive OnSyncStart and OnSyncAfterStart and in which order. Hooked
 * components write lines such as "A.start" into the world's HookTrace, and the tests compare the
 * whole trace. Components present at load wait for the first host step, which runs all the start
 * hooks before the after hooks; components created later get both during their creation. The
 * constructor keeps the host's world current throughout the test.
 */
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Game.Framework.DI;

namespace Rookery.Game.Tests.Framework.DI;

public sealed class StartHookTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly World.CurrentScope _current;

    public StartHookTests() => _current = _host.World.MakeCurrent();

    public void Dispose()
    {
        _current.Dispose();
        _host.Dispose();
    }

    private World World => _host.World;

    private HookTrace Trace => HookTrace.Of(World);

    // L is created at the named moment; it gets both hooks exactly once, joining the first-frame pass while
    // the OnSyncStart calls run and getting both at once from then on.
    [Theory]
    [InlineData("", "A.start B.start A.after B.after")]
    [InlineData("A.start", "A.start B.start L.start A.after B.after L.after")]
    [InlineData("A.after", "A.start B.start A.after L.start L.after B.after")]
    public void Components_that_exist_at_load_get_every_OnSyncStart_before_any_OnSyncAfterStart(string lateAt, string expected)
    {
        // The action runs inside A's hook, right after its line is written, so L is created in the
        // middle of the pass.
        if (lateAt != "") Trace.On[lateAt] = w => Scenes.Add<Hooked>(w, "L");
        World.Instantiate(Scenes.System);
        Scenes.Add<Hooked>(World, "A");
        Scenes.Add<Hooked>(World, "B");
        // Building the scene alone runs no hook; that waits for the step below.
        Assert.Empty(Trace.Lines);

        _host.Step();

        Assert.Equal(expected, Trace.ToString());
        // Further frames must add nothing, which would show a hook that runs twice.
        _host.Step(2);
        Assert.Equal(expected, Trace.ToString());
    }

    [Fact]
    public void A_component_created_after_the_first_frame_gets_both_hooks_before_its_creation_returns()
    {
        World.Instantiate(Scenes.System);
        Scenes.Add<Hooked>(World, "A");
        _host.Step();

        Scenes.Add<Hooked>(World, "Late");

        Assert.Equal("A.start A.after Late.start Late.after", Trace.ToString());
    }

    [Fact]
    public void A_root_that_nobody_asked_for_before_its_first_frame_still_starts_later_components()
    {
        var system = World.Instantiate(Scenes.System);
        _host.Step();

        Scenes.Add<Hooked>(World, "Late");

        // The root counts as started after its first frame even with no component waiting, which
        // is why Late gets its hooks at once.
        Assert.True(system.GetComponent<MonoDI>()!.WasStart);
        Assert.Equal("Late.start Late.after", Trace.ToString());
    }

    // Changed from the plain pass, where one failing hook would leave every later component unstarted.
    [Fact]
    public void A_failing_hook_is_logged_and_the_other_components_still_get_theirs()
    {
        // Hooked writes its line before it calls this action, so "A.start" is in the trace
        // although the hook throws, and A still receives its after hook.
        Trace.On["A.start"] = _ => throw new InvalidOperationException("A broke");
        World.Instantiate(Scenes.System);
        Scenes.Add<Hooked>(World, "A");
        Scenes.Add<Hooked>(World, "B");

        _host.Step();

        Assert.Equal("A.start B.start A.after B.after", Trace.ToString());
        Assert.Contains(_host.Log.Messages, m => m.Contains("failed in OnSyncStart") && m.Contains("A broke"));
    }

    [Fact]
    public void A_component_destroyed_before_the_first_frame_gets_no_hooks()
    {
        World.Instantiate(Scenes.System);
        var gone = Scenes.Add<Hooked>(World, "Gone");
        Scenes.Add<Hooked>(World, "B");
        // Destroyed after it was added but before any step, so the first pass has to leave it out
        // and still serve B.
        World.Destroy(gone.SceneObject);

        _host.Step();

        Assert.Equal("B.start B.after", Trace.ToString());
    }
}
