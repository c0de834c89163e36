using Rookery.Engine;

namespace Rookery.Game.Framework.Singletons;

// One instance per scene, reached through Instance. A manager derives with itself as T:
// class MenusManager : Singleton<MenusManager>.
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    // Null only when read outside a running world.
    public static T? Instance => SingletonSlot<T>.Resolve(null);

    // Subclasses that override this and still want the duplicate check call base.OnCreated() first
    // and stop when IsDestroyed.
    protected override void OnCreated() => SingletonSlot<T>.RegisterOrRemove(this, null);
}
