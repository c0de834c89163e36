/*
 * Holds a scene node's own state and answers component lookups, while Lifecycle decides which
 * hooks its changes set off. SetActive, AddComponent and a change of parent store the new state
 * first and then call Lifecycle, which may run hooks before the call returns. ActiveInHierarchy is
 * a stored result that Lifecycle works out from the node's own flags and its parent. Destroyed
 * components stay in the list until the end-of-frame flush, so the lookups filter them out.
 */
namespace Rookery.Engine;

/// <summary>
/// A node of the scene: a name, an active flag, a transform, a layer and an ordered list of components.
/// Created through <see cref="World.CreateObject"/> or <see cref="World.Instantiate(Template, Transform?)"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>
    /// Only builds the node; World adds it to the root list, where Transform.SetParent expects to
    /// find an object without a parent.
    /// </summary>
    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>The recipe this object was built from, if any; instantiating the object reuses it.</summary>
    public Template? Template { get; internal set; }

    /// <summary>True once Destroy was called on this object or an ancestor.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept when a new scene is loaded.</summary>
    public bool SurvivesSceneLoad { get; set; }

    /// <summary>Set while a template is being built, so creation hooks wait for the whole subtree.</summary>
    internal bool Building { get; set; }

    /// <summary>
    /// A live view: it grows while a hook adds components, and it still includes destroyed ones
    /// until the flush.
    /// </summary>
    internal IReadOnlyList<Component> ComponentsInternal => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Starts true because a plain root from World.CreateObject gets no refresh; World.Build sets
    /// it to false while a template is built.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // Stored before the refresh, which reads it. Under an inactive parent the flag is kept but
        // no hook runs until the parent turns active.
        _activeSelf = active;
        World.Lifecycle.RefreshActivation(this);
    }

    internal bool ComputeActiveInHierarchy() =>
        _activeSelf && !Building && !IsDestroyed && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    /// <summary>
    /// Sets the flag and runs no hooks; Lifecycle calls those separately.
    /// </summary>
    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    internal void OnParentChanged() => World.Lifecycle.RefreshActivation(this);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        // Throws if the type has no public parameterless constructor.
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        World.CheckOwnThread("AddComponent");
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        // Attached and listed before Lifecycle is told, because on an active object the created
        // and enabled hooks run inside that call and may look this component up. The start call
        // waits for RunStarts.
        component.Attach(this);
        _components.Add(component);
        World.Lifecycle.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentInternal(Component component) => _components.Remove(component);

    /// <summary>
    /// The first match in the order of adding wins. T may be an interface, as it is only
    /// constrained to be a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match && !_components[i].IsDestroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On false the out value is null, although its type does not say so.
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match && !_components[i].IsDestroyed) results.Add(match);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Depth-first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Skipping an inactive object skips its subtree too, where nothing can be active. An
        // object with its own Building flag set is searched although it reads as inactive, so
        // template code can query the root it is filling.
        if (!includeInactive && !ActiveInHierarchy && !Building) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !Building) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Starts with this object itself and also looks at inactive ones.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Extension methods, so they can be called on null. A transform has no destroyed flag of its own
/// and answers by its object's.
/// </summary>
public static class AliveExtensions
{
    /// <summary>False for null and for objects that have been destroyed (even before the end of the frame).</summary>
    public static bool IsAlive(this SceneObject? sceneObject) => sceneObject is not null && !sceneObject.IsDestroyed;

    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;

    public static bool IsAlive(this Transform? transform) => transform is not null && !transform.SceneObject.IsDestroyed;
}
