/*
 * Checks which component the static Instance of a singleton class gives, and what happens to
 * duplicates, across worlds, scene loads and threads. Instance works on the current world, so the
 * tests open a MakeCurrent scope around each read that should find something. An instance gets
 * known either through its creation hook, which also removes later duplicates, or through a lookup
 * on the first read, which makes one if the scene has none. The small private classes each stand
 * for one variant of this, such as a skipped hook or survival of scene loads.
 */
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Hosting;
using Rookery.Game.Framework.Singletons;

namespace Rookery.Game.Tests.Framework.Singletons;

public sealed class SingletonTests
{
    private sealed class MenusManager : Singleton<MenusManager>;

    private sealed class Lonely : Singleton<Lonely>;

    private sealed class Keeper : DontDestroySingleton<Keeper>;

    // Replaces the creation handling, so it is registered only by the lookup.
    private sealed class SelfMade : Singleton<SelfMade>
    {
        /// <summary>
        /// The base method is deliberately not called, which leaves out both the registration and
        /// the removal of duplicates.
        /// </summary>
        protected override void OnCreated() { }
    }

    // Reads the manager from its own creation hook, before the manager's hook has run.
    private sealed class EarlyUser : Component
    {
        public MenusManager? seen;

        protected override void OnCreated() => seen = MenusManager.Instance;
    }

    [Fact]
    public void With_no_instance_in_the_scene_one_is_created_on_an_object_named_after_the_class()
    {
        using var host = new HeadlessHost();
        using var _ = host.World.MakeCurrent();

        var instance = Lonely.Instance;

        Assert.NotNull(instance);
        Assert.Equal("Lonely", instance.SceneObject.Name);
        // A second read must give the same object, and the count below shows that it did not
        // create another.
        Assert.Same(instance, Lonely.Instance);
        Assert.Single(host.World.FindAll<Lonely>());
    }

    [Fact]
    public void The_first_instance_stays_and_a_later_one_removes_its_whole_object()
    {
        using var host = new HeadlessHost();
        using var _ = host.World.MakeCurrent();
        var first = host.World.CreateObject("Menus").AddComponent<MenusManager>();
        var second = host.World.CreateObject("Menus again");
        second.AddComponent<MenusManager>();

        Assert.Same(first, MenusManager.Instance);
        // No frame is stepped before this, so the removal has to show at once. The test holds on
        // to the object and not the component because the whole object is expected to go.
        Assert.False(second.IsAlive());
        Assert.True(first.IsAlive());
    }

    [Fact]
    public void An_instance_read_before_its_own_creation_hook_is_the_one_that_is_kept()
    {
        using var host = new HeadlessHost();
        using var _ = host.World.MakeCurrent();
        var template = new Template("Screens", o =>
        {
            // The order matters: EarlyUser comes first, so its hook asks for the manager while
            // that is already on the object but has not yet run its own hook.
            o.AddComponent<EarlyUser>();
            o.AddComponent<MenusManager>();
        });

        var screens = host.World.Instantiate(template);

        var manager = screens.GetComponent<MenusManager>();
        Assert.NotNull(manager);
        Assert.Same(manager, screens.GetComponent<EarlyUser>()!.seen);
        // When the manager's hook runs at last, the manager is already the known instance. It must
        // recognise itself, or it would remove its own object as a duplicate.
        Assert.True(screens.IsAlive());
        // An instance made on demand would sit on an object with the class name, so finding none
        // shows that the lookup found the template's manager.
        Assert.Null(host.World.FindObject("MenusManager"));
    }

    [Fact]
    public void A_destroyed_or_inactive_instance_counts_as_none()
    {
        using var host = new HeadlessHost();
        using var _ = host.World.MakeCurrent();
        var first = host.World.CreateObject("Menus").AddComponent<MenusManager>();
        host.World.Destroy(first.SceneObject);
        var hidden = host.World.CreateObject("Hidden");
        hidden.SetActive(false);
        hidden.AddComponent<MenusManager>();

        var instance = MenusManager.Instance;

        Assert.NotSame(first, instance);
        // The name tells the three apart: "Menus" is destroyed, "Hidden" is inactive, and
        // "MenusManager" can only be an object made on demand by the read.
        Assert.Equal("MenusManager", instance!.SceneObject.Name);
    }

    [Fact]
    public void A_component_without_the_creation_handling_is_found_by_the_lookup_and_nothing_is_removed()
    {
        using var host = new HeadlessHost();
        using var _ = host.World.MakeCurrent();
        var first = host.World.CreateObject("A").AddComponent<SelfMade>();
        var second = host.World.CreateObject("B").AddComponent<SelfMade>();

        // With two candidates the lookup gives the one created first. It only searches, so the
        // second stays alive, unlike a duplicate that meets the creation hook.
        Assert.Same(first, SelfMade.Instance);
        Assert.True(second.IsAlive());
    }

    [Fact]
    public void Worlds_side_by_side_each_keep_their_own_instance()
    {
        using var one = new HeadlessHost();
        using var two = new HeadlessHost();
        MenusManager a, b;
        // Each component is added while its own world is current. If the instance were shared
        // between worlds, b would count as a duplicate of a and be removed.
        using (one.World.MakeCurrent()) a = one.World.CreateObject("Menus").AddComponent<MenusManager>();
        using (two.World.MakeCurrent()) b = two.World.CreateObject("Menus").AddComponent<MenusManager>();

        Assert.True(a.IsAlive());
        Assert.True(b.IsAlive());
        using (one.World.MakeCurrent()) Assert.Same(a, MenusManager.Instance);
        using (two.World.MakeCurrent()) Assert.Same(b, MenusManager.Instance);
    }

    [Fact]
    public void Outside_a_running_world_there_is_no_instance()
    {
        // Makes sure of the precondition, so that the null below comes from there being no current
        // world.
        Assert.Null(World.Current);
        Assert.Null(Lonely.Instance);
    }

    [Fact]
    public void A_scene_instance_is_replaced_by_the_next_scene_s_own()
    {
        using var host = new HeadlessHost();
        MenusManager? inFirst = null, inSecond = null;
        // The builder runs when the scene is loaded, not here, so inFirst stays null until
        // LoadScene.
        host.World.Scenes.Add("first", w => inFirst = w.CreateObject("Menus").AddComponent<MenusManager>());
        host.World.Scenes.Add("second", w => inSecond = w.CreateObject("Menus").AddComponent<MenusManager>());

        host.LoadScene("first");
        host.LoadScene("second");

        Assert.False(inFirst.IsAlive());
        Assert.True(inSecond.IsAlive());
        // The scope is opened just for this read, as Instance gives null without a current world.
        using (host.World.MakeCurrent()) Assert.Same(inSecond, MenusManager.Instance);
    }

    [Fact]
    public void A_surviving_instance_outlives_scene_loads_and_the_new_scene_s_copy_removes_itself()
    {
        using var host = new HeadlessHost();
        Keeper? kept = null;
        SceneObject? copy = null;
        host.World.Scenes.Add("first", w => kept = w.CreateObject("Keeper").AddComponent<Keeper>());
        host.World.Scenes.Add("second", w =>
        {
            // The kept Keeper is still alive when this scene is built, so the copy is the later
            // one and loses by the same rule as any duplicate.
            copy = w.CreateObject("Keeper");
            copy.AddComponent<Keeper>();
        });

        host.LoadScene("first");
        host.LoadScene("second");
        host.Step();

        Assert.True(kept.IsAlive());
        Assert.False(copy.IsAlive());
        Assert.Single(host.World.FindAll<Keeper>());
        using (host.World.MakeCurrent()) Assert.Same(kept, Keeper.Instance);
    }

    [Fact]
    public void A_surviving_instance_made_on_demand_also_survives()
    {
        using var host = new HeadlessHost();
        // The scene is empty, so no Keeper of its own can take the place of the one made on
        // demand.
        host.World.Scenes.Add("next", _ => { });
        Keeper? made;
        using (host.World.MakeCurrent()) made = Keeper.Instance;

        host.LoadScene("next");

        Assert.True(made.IsAlive());
    }

    [Fact]
    public void Work_a_world_started_on_another_thread_reads_that_world_s_own_instance()
    {
        using var one = new HeadlessHost();
        using var two = new HeadlessHost();
        MenusManager a, b;
        using (one.World.MakeCurrent()) a = one.World.CreateObject("Menus").AddComponent<MenusManager>();
        using (two.World.MakeCurrent()) b = two.World.CreateObject("Menus").AddComponent<MenusManager>();

        // The thread is started inside the scope and has to take its world from there. With two
        // worlds, one of these asserts would fail if the thread fell back on a fixed one. The
        // managers already exist, so nothing needs creating off the frame thread.
        using (one.World.MakeCurrent()) Assert.Same(a, OtherThread.Run(() => MenusManager.Instance));
        using (two.World.MakeCurrent()) Assert.Same(b, OtherThread.Run(() => MenusManager.Instance));
    }

    [Fact]
    public void Off_the_frame_thread_nothing_is_created_and_the_miss_is_logged()
    {
        using var host = new HeadlessHost();
        // Runs a frame on this thread first, so that the read below clearly happens on a different
        // thread from the frames.
        host.Step();

        Lonely? seen;
        using (host.World.MakeCurrent()) seen = OtherThread.Run(() => Lonely.Instance);

        Assert.Null(seen);
        // A null result alone would not rule out that an instance was created and left behind in
        // the world.
        Assert.Empty(host.World.FindAll<Lonely>());
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Lonely.Instance"));
    }
}
