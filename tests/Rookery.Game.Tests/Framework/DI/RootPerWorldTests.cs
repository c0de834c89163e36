/*
 * Checks that an injection root and its signal bus belong to one world and one scene. BuildScene
 * puts a root and one Hooked user into a world, and the tests compare the buses the users received
 * and fire a Ping to see who hears it. MonoDI.Instance is read inside a MakeCurrent scope because
 * its answer depends on the current world.
 */
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Signals;

namespace Rookery.Game.Tests.Framework.DI;

public sealed class RootPerWorldTests
{
    private readonly record struct Ping(int Value);

    private static (MonoDI Root, Hooked User) BuildScene(World world)
    {
        // The root comes first, since the user is injected as it is added and needs a root by
        // then.
        var system = world.Instantiate(Scenes.System);
        return (system.GetComponent<MonoDI>()!, Scenes.Add<Hooked>(world, "User"));
    }

    [Fact]
    public void Two_worlds_never_share_a_root_or_a_bus()
    {
        using var one = new HeadlessHost();
        using var two = new HeadlessHost();
        (MonoDI Root, Hooked User) a, b;
        using (one.World.MakeCurrent()) a = BuildScene(one.World);
        using (two.World.MakeCurrent()) b = BuildScene(two.World);
        var heardInTwo = 0;
        // The listener sits in the second world and the signal is fired in the first, so a shared
        // bus would raise the count to 1.
        b.User.Bus.Sub<Ping>(_ => heardInTwo++);

        a.User.Bus.Fire(new Ping(1));

        Assert.NotSame(a.User.Bus, b.User.Bus);
        Assert.Same(a.Root.SignalBus, a.User.Bus);
        Assert.Equal(0, heardInTwo);
        using (one.World.MakeCurrent()) Assert.Same(a.Root, MonoDI.Instance);
        using (two.World.MakeCurrent()) Assert.Same(b.Root, MonoDI.Instance);
        // With both scopes closed no world is current, and Instance is null.
        Assert.Null(MonoDI.Instance);
    }

    [Fact]
    public void A_new_scene_registers_its_own_root_and_bus_and_the_old_bus_is_cleared()
    {
        using var host = new HeadlessHost();
        (MonoDI Root, Hooked User) first = default, second = default;
#pragma warning disable CS8602 // the scene builders have run by the time the parts are read
        host.World.Scenes.Add("first", w => first = BuildScene(w));
        host.World.Scenes.Add("second", w => second = BuildScene(w));
        host.LoadScene("first");
        // Kept in a local so that it can still be fired after the next load has destroyed the
        // first scene.
        var oldBus = first.User.Bus;
        var heard = 0;
        oldBus.Sub<Ping>(_ => heard++);

        host.LoadScene("second");
        oldBus.Fire(new Ping(1));

        Assert.False(first.Root.IsAlive());
        Assert.NotSame(oldBus, second.User.Bus);
        Assert.Same(second.Root.SignalBus, second.User.Bus);
        Assert.Equal(0, heard);
        using (host.World.MakeCurrent()) Assert.Same(second.Root, MonoDI.Instance);
#pragma warning restore CS8602
    }
}
