namespace Rookery.Game.Framework.Pools;

// One pool per object class, first in first out, kept per world. The pool never destroys what it holds;
// an object taken out belongs to the caller until it is put back.
public static class Pool<T> where T : class, IPoolObject
{
    private sealed class Store
    {
        public readonly List<T> _pool = [];
    }

    private static readonly string PoolName = $"Pool<{typeof(T).Name}>";

    // The oldest pooled object, else a new one from onMissing (which gets no OnExitPool).
    public static T GetFromPool(Func<T> onMissing)
    {
        ArgumentNullException.ThrowIfNull(onMissing);
        var store = PoolSlots<Store>.Current(PoolName);
        return (store is null ? null : PoolCalls.TakeOldest(store._pool)) ?? onMissing();
    }

    // OnEnterPool runs even for an object already pooled, which stays in the pool once.
    public static void SetInPool(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // Outside its world's frame thread the object is left as it was, shown and the caller's.
        var store = PoolSlots<Store>.Current(PoolName);
        if (store is null) return;
        PoolCalls.Enter(obj);
        if (!store._pool.Contains(obj)) store._pool.Add(obj);
    }

    // Forgets every pooled object of this world; they get no call.
    public static void ForceClearAll() => PoolSlots<Store>.Current(PoolName)?._pool.Clear();

    public static int Count => PoolSlots<Store>.Current(PoolName)?._pool.Count ?? 0;
}
