using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Framework.Levels;
using Rookery.Game.Framework.Signals;

namespace Rookery.Game.Framework.DI;

// A component whose marked fields its scene's MonoDI fills when it is created. The two start hooks run in
// the root's first frame (every OnSyncStart before any OnSyncAfterStart), or right after injection for a
// component created later.
public abstract class InjectedMono : Component
{
    // Empty only in a scene without an injection root, which is reported at creation.
    [In] protected SignalBus _signalBus = null!;

    // Empty in a scene whose system object carries no scene progression.
    [In] protected SceneProgression _sceneProgression = null!;

    // Injection is the creation handling; work of a subclass belongs in the start hooks.
    protected sealed override void OnCreated()
    {
        var root = MonoDI.For(World);
        if (root is null)
        {
            Log.Error($"{GetType().Name} on '{Name}' was not injected: its scene has no active MonoDI");
            return;
        }
        root.FixDependencies(this);
    }

    protected virtual void OnSyncStart() { }

    protected virtual void OnSyncAfterStart() { }

    internal void CallSyncStart() => OnSyncStart();

    internal void CallSyncAfterStart() => OnSyncAfterStart();
}
