using Rookery.Engine;

namespace Rookery.Game.Utils;

public static class SceneObjectUtils
{
    // Every T on the active objects of the world being stepped here, root by root in hierarchy order.
    public static List<T> Find<T>() where T : class => World.Current?.FindAll<T>() ?? [];
}
