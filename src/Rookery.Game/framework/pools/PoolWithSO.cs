using Rookery.Engine.Diagnostics;

namespace Rookery.Game.Framework.Pools;

// Objects waiting under one key object (a data asset describing their kind, say).
public sealed class PoolObj<TKey, T>(TKey id) where TKey : class
{
    public TKey Id { get; } = id;

    public List<T> List { get; } = [];
}

// Per object class, one pool for each key object; keys are compared by identity, so two key objects with
// equal contents are two keys. Kept per world, first in first out under each key.
public static class PoolWithSO<TKey, T> where TKey : class where T : class, IPoolObject
{
    private sealed class Store
    {
        public readonly List<PoolObj<TKey, T>> _pool = [];

        public PoolObj<TKey, T>? Find(TKey id)
        {
            foreach (var entry in _pool)
                if (ReferenceEquals(entry.Id, id)) return entry;
            return null;
        }
    }

    private static readonly string PoolName = $"PoolWithSO<{typeof(TKey).Name}, {typeof(T).Name}>";

    // With nothing pooled under id, onMissing is called once to put objects there; when it puts none
    // there is nothing to hand out, which is reported and answered with null.
    public static T? GetFromPool(TKey id, Action onMissing)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(onMissing);
        var store = PoolSlots<Store>.Current(PoolName);
        if (store is null) return null;
        var taken = store.Find(id) is { } entry ? PoolCalls.TakeOldest(entry.List) : null;
        if (taken is not null) return taken;

        onMissing();
        taken = store.Find(id) is { } filled ? PoolCalls.TakeOldest(filled.List) : null;
        if (taken is null) Log.Error($"{PoolName} has nothing to hand out for {id}: the missing-object action put none into its pool");
        return taken;
    }

    public static void SetInPool(TKey id, T obj)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(obj);
        // Outside its world's frame thread the object is left as it was, shown and the caller's.
        var store = PoolSlots<Store>.Current(PoolName);
        if (store is null) return;
        PoolCalls.Enter(obj);
        var entry = store.Find(id);
        if (entry is null)
        {
            entry = new PoolObj<TKey, T>(id);
            store._pool.Add(entry);
        }
        if (!entry.List.Contains(obj)) entry.List.Add(obj);
    }

    // Forgets every key and every pooled object of this world; they get no call.
    public static void ForceClearAll() => PoolSlots<Store>.Current(PoolName)?._pool.Clear();

    public static int CountFor(TKey id) => PoolSlots<Store>.Current(PoolName)?.Find(id)?.List.Count ?? 0;
}
