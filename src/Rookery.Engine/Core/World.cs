using System.Numerics;
using Rookery.Engine.Content;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Input;
using Rookery.Engine.Physics;
using Rookery.Engine.Rendering;
using Rookery.Engine.Routines;
using Rookery.Engine.Storage;
using Rookery.Engine.Tweening;

namespace Rookery.Engine;

/// <summary>
/// The running game: root objects in order, time, input, physics, routines, tweens, templates, scenes
/// and services. A host calls <see cref="Step"/> once per frame with that frame's delta.
/// Frame order: systems before the frame (UI routing), work handed in through <see cref="Post"/>
/// (and <c>await</c> continuations), physics steps, first-frame calls, per-frame calls in hierarchy
/// order, routines, tweens, systems after the frame, destruction, scene change.
/// </summary>
/// <remarks>
/// The scene belongs to one thread: the first to build or step the world. Adding objects or
/// components, destroying and stepping from any other thread throws <see cref="InvalidOperationException"/>
/// before anything is touched; other threads hand work over with <see cref="Post"/>. While a world steps
/// (or is current through <see cref="MakeCurrent"/>), <see cref="SynchronizationContext.Current"/> posts to
/// it, so an <c>await</c> in game code resumes on the frame thread inside a later step (its <c>Send</c>
/// runs inline on the frame thread and throws on any other, rather than block until a frame comes).
/// <see cref="Current"/> and the log flow into work started from the world (tasks, timers, continuations).
/// Blocking the frame thread on such an await (<c>.Result</c>, <c>.Wait()</c>) therefore never returns: yield
/// <see cref="Routines.Wait.For(System.Threading.Tasks.Task)"/> from a routine or await instead.
/// </remarks>
public sealed class World : IDisposable
{
    private const int MaxFixedStepsPerFrame = 8;

    private readonly List<SceneObject> _roots = [];
    private readonly List<IWorldSystem> _systems = [];
    private readonly PostedWork _posted = new();
    private readonly WorldSynchronizationContext _synchronizationContext;
    private float _fixedAccumulator;
    private float _stepDelta;
    private SceneDefinition? _pendingScene;
    private volatile bool _disposed;
    private int _ownThread;
    // The context every step runs in: the caller's, plus this world and its logger as current. Rebuilt only
    // when the caller's context changes, so a steady frame loop does not allocate a context per step.
    private ExecutionContext? _frameContext;
    private ExecutionContext? _frameContextBase;

    private static readonly AsyncLocal<World?> s_current = new();
    private static readonly ContextCallback s_runStep = static state => ((World)state!).RunStep();

    public World()
    {
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        _synchronizationContext = new WorldSynchronizationContext(this);
    }

    /// <summary>
    /// The world being stepped or built here, flowing into the tasks and continuations it starts (for
    /// single-instance lookups and the log); null in work no world started.
    /// </summary>
    public static World? Current => s_current.Value;

    /// <summary>True on the thread that owns the scene (or before any thread has claimed it).</summary>
    public bool IsOwnThread
    {
        get
        {
            var own = Volatile.Read(ref _ownThread);
            return own == 0 || own == Environment.CurrentManagedThreadId;
        }
    }

    public Time Time { get; } = new();
    public InputState Input { get; } = new();
    public Screen Screen { get; } = new();
    public PhysicsWorld Physics { get; } = new();
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public TemplateRegistry Templates { get; } = new();
    public SceneRegistry Scenes { get; } = new();
    public ServiceRegistry Services { get; } = new();
    public AssetLibrary Assets { get; } = new();
    public RenderSettings RenderSettings { get; } = new();
    public QualitySettings Quality { get; } = new();
    public Logger Logger { get; } = new();
    internal Lifecycle Lifecycle { get; }

    /// <summary>Preferences, key-value save files and credentials of this world's data folder.</summary>
    public LocalStorage Storage => Services.TryGet<LocalStorage>(out var storage)
        ? storage
        : throw new InvalidOperationException("No storage is installed in this world.");

    public void InstallStorage(LocalStorage storage)
    {
        Services.Set(storage);
        Services.Set(storage.Preferences);
        Services.Set(storage.Files);
        Services.Set(storage.Credentials);
    }

    public IReadOnlyList<SceneObject> Roots => _roots;
    internal List<SceneObject> RootsInternal => _roots;

    public SceneDefinition? ActiveScene { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>True inside <see cref="Step"/>.</summary>
    public bool IsStepping { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Makes this world (and its log) current here and in work started inside the scope, and installs its
    /// synchronization context on the calling thread, until the scope is disposed.
    /// </summary>
    public CurrentScope MakeCurrent() => new(this);

    public readonly struct CurrentScope : IDisposable
    {
        private readonly World? _previous;
        private readonly SynchronizationContext? _previousContext;
        private readonly int _thread;
        private readonly Logger.Scope _log;
        internal CurrentScope(World world)
        {
            _previous = s_current.Value;
            _previousContext = SynchronizationContext.Current;
            _thread = Environment.CurrentManagedThreadId;
            s_current.Value = world;
            _log = world.Logger.MakeCurrent();
            SynchronizationContext.SetSynchronizationContext(world._synchronizationContext);
        }
        public void Dispose()
        {
            // A scope held across an await may end on another thread, whose context is not ours to reset.
            if (_thread == Environment.CurrentManagedThreadId) SynchronizationContext.SetSynchronizationContext(_previousContext);
            _log.Dispose();
            s_current.Value = _previous;
        }
    }

    // Thread ownership.

    /// <summary>Throws unless called on the world's own thread; the first caller claims it.</summary>
    internal void CheckOwnThread(string operation)
    {
        var id = Environment.CurrentManagedThreadId;
        var own = Volatile.Read(ref _ownThread);
        if (own == id) return;
        if (own == 0)
        {
            own = Interlocked.CompareExchange(ref _ownThread, id, 0);
            if (own == 0 || own == id) return;
        }
        throw new InvalidOperationException(
            $"{operation} was called on thread {id}, but this world runs on thread {own}. " +
            "Scene changes belong to the frame thread: hand the work over with World.Post.");
    }

    // Work from other threads.

    /// <summary>
    /// Queues an action to run on the frame thread in the next step, after the systems before the frame,
    /// with this world current. Safe from any thread; an action that throws is logged and the rest still
    /// run. Work posted while the queue drains waits for the following step; after dispose it is dropped.
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_disposed) return;
        _posted.Add(action);
    }

    internal void Post(SendOrPostCallback callback, object? state)
    {
        if (_disposed) return;
        _posted.Add(callback, state);
    }

    public void AddSystem(IWorldSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    // Objects.

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        CheckOwnThread("CreateObject");
        var sceneObject = new SceneObject(this, name);
        _roots.Add(sceneObject);
        if (parent is not null) sceneObject.Transform.SetParent(parent, worldPositionStays: false);
        return sceneObject;
    }

    /// <summary>Builds a template's subtree; creation hooks run once the whole subtree is in.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null) => Build(template, parent, null);

    /// <summary>As <see cref="Instantiate(Template, Transform?)"/>, placed before the hooks run so creation code sees the final pose.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(template, parent, (position, rotation));

    private SceneObject Build(Template template, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        CheckOwnThread("Instantiate");
        var root = new SceneObject(this, template.Name) { Template = template, Building = true };
        root.SetActiveInHierarchy(false);
        _roots.Add(root);
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
        if (pose is { } p) root.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        try
        {
            template.Build(root);
        }
#pragma warning disable CA1031 // a broken template is logged; the rest of the scene still builds
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e, $"Template '{template.Name}' failed to build");
        }
        root.Building = false;
        Lifecycle.RefreshActivation(root);
        return root;
    }

    public SceneObject Instantiate(string templateName, Transform? parent = null) =>
        Instantiate(Templates.Get(templateName), parent);

    /// <summary>A copy of an object built from the recipe it came from, at its pose.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        if (original.Template is null)
            throw new InvalidOperationException($"'{original.Name}' was not built from a template and cannot be copied.");
        var copy = Instantiate(original.Template, original.Transform.Position, original.Transform.Rotation, parent);
        copy.Transform.LocalScale = original.Transform.LocalScale;
        copy.Name = original.Name;
        return copy;
    }

    /// <summary>Deferred to the end of the frame; the object reads as gone at once.</summary>
    public void Destroy(SceneObject? sceneObject)
    {
        if (sceneObject is null) return;
        CheckOwnThread("Destroy");
        Lifecycle.Destroy(sceneObject);
    }

    public void Destroy(Component? component)
    {
        if (component is null) return;
        CheckOwnThread("Destroy");
        Lifecycle.Destroy(component);
    }

    /// <summary>Runs any deferred destruction now (tests and scene loads).</summary>
    public void FlushDestroyed() => Lifecycle.FlushDestroyed();

    // Find.

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].IsDestroyed) continue;
            var found = _roots[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
            if (!_roots[i].IsDestroyed) _roots[i].GetComponentsInChildren(results, includeInactive);
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>First live object with this name, depth-first.</summary>
    public SceneObject? FindObject(string name, bool includeInactive = true)
    {
        foreach (var root in _roots)
        {
            var found = FindObject(root, name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindObject(SceneObject node, string name, bool includeInactive)
    {
        if (node.IsDestroyed || (!includeInactive && !node.ActiveInHierarchy)) return null;
        if (node.Name == name) return node;
        var children = node.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindObject(children[i].SceneObject, name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The camera marked main, else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var root in _roots)
            {
                var c = FindMainCamera(root, ref first);
                if (c is not null) return c;
            }
            return first;
        }
    }

    private static Camera? FindMainCamera(SceneObject node, ref Camera? first)
    {
        if (node.IsDestroyed || !node.ActiveInHierarchy) return null;
        var components = node.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Camera cam && cam.IsActiveAndEnabled && cam.TargetTexture is null)
            {
                if (cam.IsMain) return cam;
                first ??= cam;
            }
        }
        var children = node.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = FindMainCamera(children[i].SceneObject, ref first);
            if (c is not null) return c;
        }
        return null;
    }

    // Scenes.

    /// <summary>Loads at the end of the current frame: every object that does not survive loads is destroyed.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= Scenes.Count)
        {
            Log.Error($"Scene index {index} is not in the build.");
            return;
        }
        _pendingScene = Scenes[index];
    }

    public void LoadScene(string name)
    {
        var index = Scenes.IndexOf(name);
        if (index < 0) { Log.Error($"Scene '{name}' is not in the build."); return; }
        _pendingScene = Scenes[index];
    }

    /// <summary>Loads a scene right now (hosts at start-up; not from inside a frame).</summary>
    public void LoadSceneNow(string name)
    {
        CheckOwnThread("LoadSceneNow");
        LoadScene(name);
        ApplyPendingScene();
    }

    public int ActiveSceneIndex => ActiveScene is null ? -1 : Scenes.IndexOf(ActiveScene.Name);

    private void ApplyPendingScene()
    {
        if (_pendingScene is null) return;
        var scene = _pendingScene;
        _pendingScene = null;
        using var _ = MakeCurrent();
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoad) Destroy(root);
        Lifecycle.FlushDestroyed();
        Tweens.KillAll();
        ActiveScene = scene;
        try
        {
            scene.Build(this);
        }
#pragma warning disable CA1031 // a broken scene is logged; the frame loop goes on
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e, $"Scene '{scene.Name}' failed to build");
        }
    }

    // The frame.

    public void Step(float deltaTime)
    {
        if (_disposed) return;
        CheckOwnThread("Step");
        if (IsStepping) throw new InvalidOperationException("Step was called from inside a step of the same world.");
        _stepDelta = deltaTime;
        var context = FrameContext();
        if (context is null)
        {
            // The caller suppressed context flow: make the world current the plain way.
            using var _ = MakeCurrent();
            RunStep();
        }
        else
        {
            ExecutionContext.Run(context, s_runStep, this);
        }
    }

    private ExecutionContext? FrameContext()
    {
        var caller = ExecutionContext.Capture();
        if (caller is null) return null;
        if (_frameContext is not null && ReferenceEquals(caller, _frameContextBase)) return _frameContext;
        s_current.Value = this;
        using (Logger.MakeCurrent()) _frameContext = ExecutionContext.Capture();
        ExecutionContext.Restore(caller);
        _frameContextBase = caller;
        return _frameContext;
    }

    private void RunStep()
    {
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_synchronizationContext);
        IsStepping = true;
        try
        {
            RunFrame(_stepDelta);
        }
        finally
        {
            IsStepping = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void RunFrame(float deltaTime)
    {
        Logger.Frame = Time.FrameCount;
        Time.BeginFrame(deltaTime);

        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.BeforeFrame());

        _posted.RunAll();

        Lifecycle.RunStarts();

        _fixedAccumulator += Time.FrameDelta;
        int steps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime && Time.FixedDeltaTime > 0)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            if (++steps > MaxFixedStepsPerFrame) { _fixedAccumulator = 0; break; }
            Time.EnterFixedStep();
            Lifecycle.RunFixedUpdate();
            Time.ExitFixedStep();
        }

        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Routines.Tick();
        Tweens.Tick();

        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.AfterFrame());

        Lifecycle.FlushDestroyed();
        ApplyPendingScene();
        Input.EndFrame();
        Time.EndFrame();
    }

    private static void Guard(IWorldSystem system, Action<IWorldSystem> call)
    {
        try { call(system); }
#pragma warning disable CA1031 // a failing system is logged; the others and the frame still run
        catch (Exception e) { Log.Exception(e, $"{system.GetType().Name} failed"); }
#pragma warning restore CA1031
    }

    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        CheckOwnThread("SetPaused");
        IsPaused = paused;
        using var _ = MakeCurrent();
        Lifecycle.Broadcast(c => c.CallApplicationPause(paused), "pause");
    }

    /// <summary>Asks the host to close after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Quit hooks, then every object is destroyed and services are disposed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        CheckOwnThread("Dispose");
        using (MakeCurrent())
        {
            Lifecycle.Broadcast(static c => c.CallApplicationQuit(), "quit");
            foreach (var root in _roots.ToArray()) Destroy(root);
            Lifecycle.FlushDestroyed();
            Routines.StopAll();
            Tweens.KillAll();
        }
        _disposed = true;
        _posted.Clear();
        Services.Dispose();
    }
}
