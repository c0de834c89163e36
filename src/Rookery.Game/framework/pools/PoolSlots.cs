using System.Runtime.CompilerServices;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Framework.Runtime;

namespace Rookery.Game.Framework.Pools;

// The pools' storage, kept per world: worlds side by side (parallel tests, a test and a game) never hand
// each other's objects out. Pools are used on the frame thread of the world that owns them; anywhere else
// there is no pool, and the caller is told so in the log rather than sharing one without a lock.
internal static class PoolSlots<TStore> where TStore : class, new()
{
    private static readonly ConditionalWeakTable<World, TStore> Stores = new();

    public static TStore? Current(string pool)
    {
        var world = World.Current;
        if (world is null)
        {
            Log.Error($"{pool} was used outside a running world; nothing is pooled");
            return null;
        }
        if (!world.IsOwnThread)
        {
            Log.Error($"{pool} was used off the frame thread; nothing is pooled");
            return null;
        }
        return Stores.GetOrCreateValue(world);
    }
}

internal static class PoolCalls
{
    public static void Enter(IPoolObject obj)
    {
        try { obj.OnEnterPool(); }
        catch (Exception e) { Log.Exception(e, $"{obj.GetType().Name} failed in OnEnterPool"); }
    }

    public static void Exit(IPoolObject obj)
    {
        try { obj.OnExitPool(); }
        catch (Exception e) { Log.Exception(e, $"{obj.GetType().Name} failed in OnExitPool"); }
    }

    // Takes the oldest living object out of the list, or none; dead ones met on the way are dropped: a
    // destroyed scene object must not be handed out again, even when its scene left it in a pool.
    public static T? TakeOldest<T>(List<T> list) where T : class, IPoolObject
    {
        while (list.Count > 0)
        {
            var obj = list[0];
            list.RemoveAt(0);
            if (SceneLife.IsDestroyed(obj)) continue;
            Exit(obj);
            return obj;
        }
        return null;
    }
}
