/*
 * Pins the order in which a World calls component hooks and when structural changes take effect.
 * Recorder components write "name:hook" into one static list, which the constructor empties before
 * each test, and tests compare that list after stepping a HeadlessHost. Created and enabled run as
 * soon as a component is live, start waits for the next step, updates follow the hierarchy, and
 * destruction is carried out at the end of the frame. Tests that care only about later hooks clear
 * the list again after their setup.
 */
using Rookery.Engine.Hosting;

namespace Rookery.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public static readonly List<string> Calls = [];
        private string Id => SceneObject.Name;
        public Action<Recorder>? OnFrame;

        protected override void OnCreated() => Calls.Add($"{Id}:created");
        protected override void OnEnabled() => Calls.Add($"{Id}:enabled");
        protected override void OnStart() => Calls.Add($"{Id}:start");
        protected override void OnUpdate()
        {
            // Logged before the delegate runs, so the update is on record even when the delegate
            // throws.
            Calls.Add($"{Id}:update");
            OnFrame?.Invoke(this);
        }
        protected override void OnDisabled() => Calls.Add($"{Id}:disabled");
        protected override void OnDestroyed() => Calls.Add($"{Id}:destroyed");
    }

    // Each test gets its own list through a fresh recorder type instance list; tests here run sequentially.
    public LifecycleTests() => Recorder.Calls.Clear();

    private sealed class StepCounter : Component
    {
        public int Steps;
        protected override void OnFixedUpdate() => Steps++;
    }

    // Recorders log under their object's name.
    private static Recorder Add(SceneObject o) => o.AddComponent<Recorder>();

    [Fact]
    public void Hooks_run_in_order_and_per_frame_calls_follow_hierarchy_order()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var a = world.CreateObject("a");
        var b = world.CreateObject("b");
        var child = world.CreateObject("c", a.Transform);
        // Added in an order unlike the hierarchy, to tell two rules apart: starts follow the order
        // of adding (b, c, a), updates walk the tree (a, its child c, then b).
        Add(b); Add(child); Add(a);
        Recorder.Calls.Clear();

        host.Step(1, 0.01f);

        Assert.Equal(["b:start", "c:start", "a:start", "a:update", "c:update", "b:update"], Recorder.Calls);
    }

    [Fact]
    public void Created_and_enabled_wait_for_the_whole_template_so_siblings_find_each_other()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        string? seen = null;
        var template = new Template("pair", root =>
        {
            // Finder is added before the child exists. It can find "s" only because its OnCreated
            // is held back until the whole recipe has run.
            root.AddComponent<Finder>().Found = n => seen = n;
            root.World.CreateObject("s", root.Transform).AddComponent<Recorder>();
        });

        world.Instantiate(template);

        Assert.Equal("s", seen);
        Assert.Equal(["s:created", "s:enabled"], Recorder.Calls);
    }

    private sealed class Finder : Component
    {
        public Action<string?>? Found;
        protected override void OnCreated() =>
            Found?.Invoke(GetComponentInChildren<Recorder>()?.SceneObject.Name);
    }

    [Fact]
    public void Inactive_objects_get_no_calls_until_activated()
    {
        using var host = new HeadlessHost();
        var o = host.World.CreateObject("x");
        o.SetActive(false);
        // On an inactive object even created is held back, so the list stays empty until
        // activation.
        Add(o);
        host.Step(3);
        Assert.Empty(Recorder.Calls);

        o.SetActive(true);
        host.Step(1);
        Assert.Equal(["x:created", "x:enabled", "x:start", "x:update"], Recorder.Calls);

        Recorder.Calls.Clear();
        o.SetActive(false);
        host.Step(2);
        // Deactivating gives one disabled call and no destroyed; the two steps after it add
        // nothing.
        Assert.Equal(["x:disabled"], Recorder.Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_but_reads_as_gone_at_once()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var victim = world.CreateObject("v");
        var child = world.CreateObject("child", victim.Transform);
        var v = Add(victim);
        var killer = Add(world.CreateObject("k"));
        // Starts as true, so the test also fails if the delegate never runs.
        bool aliveAfterCall = true;
        // Gets the start calls out of the way, and the delegate is attached only afterwards, so
        // the destroy falls in the second step.
        host.Step(1);
        killer.OnFrame = _ =>
        {
            if (!victim.IsAlive()) return;
            world.Destroy(victim);
            // Children and components of the victim must read as gone together with it, although
            // their hooks have yet to run.
            aliveAfterCall = victim.IsAlive() || child.IsAlive() || v.IsAlive();
        };
        Recorder.Calls.Clear();

        host.Step(1);

        Assert.False(aliveAfterCall);
        Assert.DoesNotContain(victim, world.Roots);
        // The victim was updated earlier this frame (hierarchy order), then retired at the end.
        Assert.Equal(["v:update", "k:update", "v:disabled", "v:destroyed"], Recorder.Calls);
        Assert.Null(world.FindObject("child"));
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_frame_before_its_first_update()
    {
        using var host = new HeadlessHost();
        var spawner = Add(host.World.CreateObject("p"));
        spawner.OnFrame = r =>
        {
            // Clears itself first, so one object is spawned and not one per frame.
            r.OnFrame = null;
            Add(host.World.CreateObject("n", r.Transform));
        };
        host.Step(1);
        Assert.Equal(["p:created", "p:enabled", "p:start", "p:update", "n:created", "n:enabled"], Recorder.Calls);

        Recorder.Calls.Clear();
        host.Step(1);
        // Waiting starts run before any update: n:start precedes p:update even though p comes
        // first in the hierarchy.
        Assert.Equal(["n:start", "p:update", "n:update"], Recorder.Calls);
    }

    /// <summary>
    /// The figures fit a fixed step of 0.02 s: a frame of 0.05 s holds two whole steps, and one of
    /// 0.01 s holds none.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.01f, 0)]
    public void Physics_steps_run_at_a_fixed_rate(float delta, int expectedSteps)
    {
        using var host = new HeadlessHost();
        var counter = host.World.CreateObject("f").AddComponent<StepCounter>();
        host.Step(1, delta);
        Assert.Equal(expectedSteps, counter.Steps);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var bad = Add(host.World.CreateObject("b"));
        bad.OnFrame = _ => throw new InvalidOperationException("boom");
        // Comes after the faulty object in the hierarchy, so its two updates show that a throw
        // stops neither the rest of the frame nor the next one.
        Add(host.World.CreateObject("g"));

        host.Step(2);

        Assert.Equal(2, Recorder.Calls.Count(c => c == "g:update"));
        Assert.Contains(host.Log.Messages, m => m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Instantiating_an_existing_object_builds_a_copy_from_its_recipe()
    {
        using var host = new HeadlessHost();
        var template = host.World.Templates.Register("crate", root =>
            root.World.CreateObject("lid", root.Transform));
        var original = host.World.Instantiate(template);
        // Moved after it was built, so the recipe alone cannot give this position; the copy must
        // take it from the original.
        original.Transform.Position = new System.Numerics.Vector3(3, 0, 1);

        var copy = host.World.Instantiate(original);

        Assert.NotSame(original, copy);
        Assert.Equal(original.Transform.Position, copy.Transform.Position);
        Assert.NotNull(copy.Transform.Find("lid"));
        // Copying leaves the registered template in place under its name.
        Assert.Same(template, host.World.Templates.Get("crate"));
    }
}
