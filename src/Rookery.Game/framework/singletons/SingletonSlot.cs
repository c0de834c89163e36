using System.Runtime.CompilerServices;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;

namespace Rookery.Game.Framework.Singletons;

// The registered instance of T, kept per world: worlds stepped side by side (parallel test hosts)
// never see each other's managers, and an instance of another world counts as none. Work a world
// started on another thread resolves that world too, but only reads what is registered: finding or
// creating an instance changes the scene, which belongs to the frame thread.
internal static class SingletonSlot<T> where T : Component, new()
{
    private static readonly ConditionalWeakTable<World, T> Instances = new();

    public static T? GetLive(World world) =>
        Instances.TryGetValue(world, out var instance) && instance.IsAlive() && instance.World == world ? instance : null;

    public static void Register(World world, T instance) => Instances.AddOrUpdate(world, instance);

    // Registered, else the first active T of the world, else a new object named after T.
    public static T? Resolve(Action<T>? onRegistered)
    {
        var world = World.Current;
        if (world is null)
        {
            Log.Error($"{typeof(T).Name}.Instance was read outside a running world");
            return null;
        }
        var live = GetLive(world);
        if (live is not null) return live;
        if (!world.IsOwnThread)
        {
            Log.Error($"{typeof(T).Name}.Instance was read off the frame thread before one was registered; none is made there");
            return null;
        }

        var found = world.FindFirst<T>();
        if (found is null)
        {
            // Its own creation handling registers it as it is added.
            found = world.CreateObject(typeof(T).Name).AddComponent<T>();
            if (found.IsDestroyed) return null;
        }
        if (GetLive(world) != found)
        {
            Register(world, found);
            onRegistered?.Invoke(found);
        }
        return found;
    }

    // The creation handling: keeps the first live instance, removes a later one with its object.
    public static bool RegisterOrRemove(Component self, Action<T>? onRegistered)
    {
        var world = self.World;
        if (self is not T me)
        {
            Log.Error($"{self.GetType().Name} derives from the single-instance base of {typeof(T).Name}");
            return false;
        }
        var live = GetLive(world);
        if (live is not null && live != me)
        {
            world.Destroy(self.SceneObject);
            return false;
        }
        if (live != me)
        {
            Register(world, me);
            onRegistered?.Invoke(me);
        }
        return true;
    }
}
