namespace Rookery.Game.Framework.Runtime;

// A callback bound to a component or scene object that has been destroyed has no target left: calling
// it would work on a dead object. Callbacks of plain objects and static methods always have one.
internal static class CallbackTarget
{
    public static bool IsGone(Delegate callback) => SceneLife.IsDestroyed(callback.Target);
}
