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
/// Frame order: systems before the frame (UI routing), physics steps, first-frame calls, per-frame
/// calls in hierarchy order, routines, tweens, systems after the frame, destruction, scene change.
/// </summary>
public sealed class World : IDisposable
{
    private const int MaxFixedStepsPerFrame = 8;

    private readonly List<SceneObject> _roots = [];
    private readonly List<IWorldSystem> _systems = [];
    private float _fixedAccumulator;
    private SceneDefinition? _pendingScene;
    private bool _disposed;

    [ThreadStatic] private static World? t_current;

    public World()
    {
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
    }

    /// <summary>The world being stepped or built on this thread (for single-instance lookups and the log).</summary>
    public static World? Current => t_current;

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

    /// <summary>Makes this world current on the calling thread until the scope is disposed.</summary>
    public CurrentScope MakeCurrent() => new(this);

    public readonly struct CurrentScope : IDisposable
    {
        private readonly World? _previous;
        private readonly Logger.Scope _log;
        internal CurrentScope(World world)
        {
            _previous = t_current;
            t_current = world;
            _log = world.Logger.MakeCurrent();
        }
        public void Dispose()
        {
            _log.Dispose();
            t_current = _previous;
        }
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
        var root = new SceneObject(this, template.Name) { Template = template, Building = true };
        root.SetActiveInHierarchy(false);
        _roots.Add(root);
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
        if (pose is { } p) root.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        try
        {
            template.Build(root);
        }
        catch (Exception e)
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
        Lifecycle.Destroy(sceneObject);
    }

    public void Destroy(Component? component)
    {
        if (component is null) return;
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
        catch (Exception e)
        {
            Log.Exception(e, $"Scene '{scene.Name}' failed to build");
        }
    }

    // The frame.

    public void Step(float deltaTime)
    {
        if (_disposed) return;
        using var _ = MakeCurrent();
        IsStepping = true;
        try
        {
            RunFrame(deltaTime);
        }
        finally
        {
            IsStepping = false;
        }
    }

    private void RunFrame(float deltaTime)
    {
        Logger.Frame = Time.FrameCount;
        Time.BeginFrame(deltaTime);

        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.BeforeFrame());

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
        catch (Exception e) { Log.Exception(e, $"{system.GetType().Name} failed"); }
    }

    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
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
        using (MakeCurrent())
        {
            Lifecycle.Broadcast(static c => c.CallApplicationQuit(), "quit");
            foreach (var root in _roots.ToArray()) Destroy(root);
            Lifecycle.FlushDestroyed();
            Routines.StopAll();
            Tweens.KillAll();
        }
        _disposed = true;
        Services.Dispose();
    }
}
