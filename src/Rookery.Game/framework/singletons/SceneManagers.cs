using Rookery.Engine;

namespace Rookery.Game.Framework.Singletons;

internal static class SceneManagers
{
    // The manager the scene has, if any. Unlike Instance this never creates an unwired one.
    public static T? Find<T>(World world) where T : Component, new() =>
        SingletonSlot<T>.GetLive(world) ?? world.FindFirst<T>(includeInactive: true);
}
