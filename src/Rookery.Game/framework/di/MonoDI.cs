using System.Runtime.CompilerServices;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Framework.Signals;

namespace Rookery.Game.Framework.DI;

// The injection root of a scene, on its system object (the object that carries the scene's shared
// services). The root in use is kept per world, so worlds stepped side by side never share a root or a
// bus; a destroyed root counts as none, and the next scene's first injected component registers that
// scene's own root and bus.
//
// Injection happens as each component is created. In this engine a scene is built object by object, so
// a collaborator may come into the scene after the component that needs it: in the root's first frame
// the injectable list is gathered again and the fields of the waiting components that are still empty
// are filled from it, before any start hook runs. A SingleMono that arrives later still joins the list.
public sealed class MonoDI : Component
{
    private enum HookPhase { Waiting, Starting, AfterStarting, Started }

    private static readonly ConditionalWeakTable<World, MonoDI> Roots = new();

    private readonly List<object?> _toInject = [];
    private readonly GeneralInstaller _generalInstaller = new();
    private readonly List<InjectedMono> _injectOnStart = [];
    private readonly HashSet<SingleMono> _reportedOnSystemObject = [];
    private SignalBus? _signalBus;
    private HookPhase _phase;

    // The root of the world being stepped here; null outside a world or in a scene without one.
    public static MonoDI? Instance => World.Current is { } world ? For(world) : null;

    // The registered live root of the world, else its first active MonoDI, registered and initialised.
    public static MonoDI? For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Roots.TryGetValue(world, out var root) && root.IsAlive()) return root;
        // Registering changes the scene's state, which belongs to the frame thread.
        if (!world.IsOwnThread) return null;
        var found = world.FindFirst<MonoDI>();
        if (found is null) return null;
        Roots.AddOrUpdate(world, found);
        found.Init();
        return found;
    }

    // Null until the root is initialised.
    public SignalBus? SignalBus => _signalBus;

    // Set once the root has run the start hooks of its first frame.
    public bool WasStart => _phase == HookPhase.Started;

    public IReadOnlyList<object?> Injectables => _toInject;

    // Gathers the injectable list; the first call also makes the scene's bus.
    public void Init()
    {
        _signalBus ??= new SignalBus();
        Gather();
    }

    public void FixDependencies(InjectedMono injectedMono)
    {
        ArgumentNullException.ThrowIfNull(injectedMono);
        if (_signalBus is null) Init();
        _generalInstaller.Inject(injectedMono, _toInject);
        if (injectedMono is SingleMono single && !_toInject.Contains(single))
        {
            // Scenes that keep making and dropping SingleMonos do not grow the list with dead ones.
            _toInject.RemoveAll(static o => o is Component c && !c.IsAlive());
            _toInject.Add(single);
        }

        // A component created during the OnSyncStart pass joins it; one created later gets both hooks now.
        if (_phase is HookPhase.Waiting or HookPhase.Starting)
        {
            _injectOnStart.Add(injectedMono);
            return;
        }
        SyncStart(injectedMono);
        SyncAfterStart(injectedMono);
    }

    protected override void OnStart()
    {
        // A root nobody has asked for yet registers itself here, so components created later get their hooks.
        if (_phase != HookPhase.Waiting || For(World) != this) return;
        Gather();
        for (int i = 0; i < _injectOnStart.Count; i++)
            if (_injectOnStart[i].IsAlive()) _generalInstaller.Inject(_injectOnStart[i], _toInject, onlyEmpty: true);

        _phase = HookPhase.Starting;
        for (int i = 0; i < _injectOnStart.Count; i++) SyncStart(_injectOnStart[i]);
        _phase = HookPhase.AfterStarting;
        for (int i = 0; i < _injectOnStart.Count; i++) SyncAfterStart(_injectOnStart[i]);
        _phase = HookPhase.Started;
        _injectOnStart.Clear();
    }

    protected override void OnDestroyed()
    {
        if (IsRegisteredRoot()) Roots.Remove(World);
        _signalBus?.Dispose();
        _injectOnStart.Clear();
    }

    private bool IsRegisteredRoot() => Roots.TryGetValue(World, out var root) && root == this;

    // The system object's own components first, then every SingleMono of the scene, then the bus.
    private void Gather()
    {
        _toInject.Clear();
        foreach (var component in SceneObject.GetComponentsInChildren<Component>())
        {
            _toInject.Add(component);
            if (component is SingleMono single && _reportedOnSystemObject.Add(single))
                Log.Error($"{single.GetType().Name} on '{single.Name}' is a SingleMono and must not be put into the " +
                          "system object template; use an ordinary component there instead");
        }
        foreach (var single in World.FindAll<SingleMono>()) _toInject.Add(single);
        _toInject.Add(_signalBus);
    }

    private static void SyncStart(InjectedMono component)
    {
        if (!component.IsAlive()) return;
        try { component.CallSyncStart(); }
        catch (Exception e) { Log.Exception(e, $"{component} failed in OnSyncStart"); }
    }

    private static void SyncAfterStart(InjectedMono component)
    {
        if (!component.IsAlive()) return;
        try { component.CallSyncAfterStart(); }
        catch (Exception e) { Log.Exception(e, $"{component} failed in OnSyncAfterStart"); }
    }
}
