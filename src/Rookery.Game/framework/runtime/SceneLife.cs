using Rookery.Engine;

namespace Rookery.Game.Framework.Runtime;

internal static class SceneLife
{
    // A component or scene object that has been destroyed; any other object never is.
    public static bool IsDestroyed(object? obj) => obj switch
    {
        Component component => !component.IsAlive(),
        SceneObject sceneObject => !sceneObject.IsAlive(),
        _ => false,
    };
}
