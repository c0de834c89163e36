using Rookery.Engine;

namespace Rookery.Game.Framework.Singletons;

// Like Singleton<T>, but the registered instance survives scene loads: its root object is kept.
public abstract class DontDestroySingleton<T> : Component where T : DontDestroySingleton<T>, new()
{
    private static readonly Action<T> KeepAcrossScenes = static instance =>
    {
        var root = instance.Transform;
        while (root.Parent is not null) root = root.Parent;
        root.SceneObject.SurvivesSceneLoad = true;
    };

    public static T? Instance => SingletonSlot<T>.Resolve(KeepAcrossScenes);

    protected override void OnCreated() => SingletonSlot<T>.RegisterOrRemove(this, KeepAcrossScenes);
}
