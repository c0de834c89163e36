/*
 * Finds out by reflection whether a component type overrides OnUpdate or OnFixedUpdate, and caches
 * the answer per type so that attaching further components of that type skips the lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Rookery.Engine;

/// <summary>Which per-frame hooks a component type overrides, so the loop calls only those that ask.</summary>
internal sealed record ComponentHooks(bool Update, bool FixedUpdate)
{
    public static readonly ComponentHooks None = new(false, false);
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, static t => new ComponentHooks(
        Overrides(t, "OnUpdate"), Overrides(t, "OnFixedUpdate")));

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
            Type.EmptyTypes);
        // An inherited hook still reports Component as its declaring type. The names passed in
        // must match Component's methods, or info is null and the hook counts as not overridden.
        return info is not null && info.DeclaringType != typeof(Component);
    }
}
