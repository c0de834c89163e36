/*
 * Decides when component hooks run, using the Created, Live, Started and IsDestroyed flags to make
 * repeated calls harmless. Object changes enter through RefreshActivation and component changes
 * through OnComponentAdded or RefreshComponent, and all lead to Activate or Deactivate. A
 * component that turns live waits in _pendingStart for RunStarts, and Walk passes over it until
 * then. Destroy only marks and queues; FlushDestroyed later runs the closing hooks and unlinks.
 * World sets the order within a frame: starts, physics steps, starts again, updates, then the
 * flush.
 */
using Rookery.Engine.Diagnostics;

namespace Rookery.Engine;

/// <summary>
/// Runs the component hooks: activation and enabling, first-frame calls, the per-frame and physics
/// walks in hierarchy order, and deferred destruction at the end of the frame. Every hook is shielded:
/// an exception is logged with its trace and the loop goes on.
/// </summary>
internal sealed class Lifecycle(World world)
{
    /// <summary>
    /// Can hold a component twice if it was disabled and enabled again before its start; RunStarts
    /// drops the repeat by its Started flag.
    /// </summary>
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _startBatch = [];
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    private readonly List<SceneObject> _destroyBatch = [];
    private readonly List<Component> _destroyComponentBatch = [];
    private long _walkStamp;

    public void OnComponentAdded(Component component)
    {
        var owner = component.SceneObject;
        if (owner.ActiveInHierarchy) Activate(component);
    }

    /// <summary>
    /// A hook may call SetActive or SetParent and so re-enter RefreshActivation while the outer
    /// call still loops over its list, so each nested call takes a list of its own.
    /// </summary>
    private readonly Stack<List<(SceneObject Node, bool Was)>> _spareLists = new();

    /// <summary>
    /// Re-evaluates an object's subtree after its own flag, parent or build state changed. Flags of the
    /// whole subtree are settled first, then hooks run top-down, so a creation hook sees its children.
    /// </summary>
    public void RefreshActivation(SceneObject sceneObject)
    {
        var parentActive = sceneObject.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        var changed = _spareLists.Count > 0 ? _spareLists.Pop() : [];
        Settle(sceneObject, parentActive, changed);
        foreach (var (node, was) in changed)
        {
            var components = node.ComponentsInternal;
            // The flag is read again because an earlier hook in this loop may have switched the
            // node. One that was off, got settled on and was then turned off matches neither
            // branch.
            if (node.ActiveInHierarchy)
            {
                // Indexed, because a hook may add components to this list, which would break a
                // foreach. AddComponent has already activated those, so the second call finds the
                // flags set and does nothing.
                for (int i = 0; i < components.Count; i++) Activate(components[i]);
            }
            else if (was)
            {
                for (int i = 0; i < components.Count; i++) Deactivate(components[i]);
            }
        }
        changed.Clear();
        _spareLists.Push(changed);
    }

    private static void Settle(SceneObject node, bool parentActive, List<(SceneObject, bool)> changed)
    {
        var active = parentActive && node.ActiveSelf && !node.Building && !node.IsDestroyed;
        var was = node.ActiveInHierarchy;
        node.SetActiveInHierarchy(active);
        if (active || was) changed.Add((node, was));
        // Nothing below an inactive node is active, so one that was off and stays off ends the
        // descent. Setting a child's own flag under an inactive parent stops here, and no hook
        // runs.
        if (!active && !was) return;
        var children = node.Transform.Children;
        for (int i = 0; i < children.Count; i++) Settle(children[i].SceneObject, active, changed);
    }

    public void RefreshComponent(Component component)
    {
        if (component.SceneObject.ActiveInHierarchy && component.Enabled) Activate(component);
        else Deactivate(component);
    }

    /// <summary>
    /// The created hook runs on first activation even if the component is not Enabled; the enabled
    /// hook needs both. Each flag is set before its hook, so a hook that re-enters this method does
    /// not run twice and one that throws is not retried.
    /// </summary>
    private void Activate(Component component)
    {
        if (component.IsDestroyed || !component.SceneObject.ActiveInHierarchy) return;
        if (!component.Created)
        {
            component.Created = true;
            Invoke(component, static c => c.CallCreated(), "created");
            // The created hook may have destroyed the component or switched its object off.
            if (component.IsDestroyed || !component.SceneObject.ActiveInHierarchy) return;
        }
        if (component.Enabled && !component.Live)
        {
            component.Live = true;
            Invoke(component, static c => c.CallEnabled(), "enabled");
            if (!component.Started) _pendingStart.Add(component);
        }
    }

    private void Deactivate(Component component)
    {
        if (component.Live)
        {
            component.Live = false;
            Invoke(component, static c => c.CallDisabled(), "disabled");
        }
        // Disabling just the component leaves its routines running; they stop once its object is
        // inactive.
        if (!component.SceneObject.ActiveInHierarchy) world.Routines.StopAll(component);
    }

    /// <summary>First-frame calls for everything enabled since the last pass, including what they enable.</summary>
    public void RunStarts()
    {
        // Each pass takes what the previous one queued: if A's start enables B, B starts in the
        // second pass. After 16 passes the rest stays in _pendingStart for the next call.
        for (int guard = 0; guard < 16 && _pendingStart.Count > 0; guard++)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                // A component that is no longer live can be dropped, since Activate queues it
                // again when it is next enabled.
                if (c.Started || !c.Live || c.IsDestroyed) continue;
                c.Started = true;
                Invoke(c, static x => x.CallStart(), "start");
            }
            _startBatch.Clear();
        }
    }

    public void RunUpdate()
    {
        _walkStamp++;
        var roots = world.RootsInternal;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], fixedStep: false);
    }

    public void RunFixedUpdate()
    {
        _walkStamp++;
        var roots = world.RootsInternal;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], fixedStep: true);
    }

    private void Walk(SceneObject sceneObject, bool fixedStep)
    {
        if (!sceneObject.ActiveInHierarchy) return;
        var components = sceneObject.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Live || !c.Started || c.IsDestroyed) continue;
            if (fixedStep)
            {
                if (c.Hooks.FixedUpdate) Invoke(c, static x => x.CallFixedUpdate(), "physics step");
            }
            else if (c.Hooks.Update)
            {
                Invoke(c, static x => x.CallUpdate(), "frame");
            }
            // The hook may have switched the object off, which also ends the visit to its
            // children. Destroying it leaves this flag set until the flush, so the IsDestroyed
            // test above covers that case.
            if (!sceneObject.ActiveInHierarchy) return;
        }
        var children = sceneObject.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, fixedStep);
    }

    public void Broadcast(Action<Component> hook, string what)
    {
        var all = new List<Component>();
        var roots = world.RootsInternal;
        // Collected before any hook runs, so hooks can add or destroy objects without disturbing
        // the loop below.
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(all, includeInactive: true);
        foreach (var c in all)
            if (c.Created && !c.IsDestroyed) Invoke(c, hook, what);
    }

    /// <summary>
    /// A repeated call, or one on a child of an object already destroyed, returns early. If the
    /// child was destroyed first, both are queued and the child is unlinked before its parent is
    /// retired.
    /// </summary>
    public void Destroy(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed) return;
        MarkDestroyed(sceneObject);
        _destroyObjects.Add(sceneObject);
    }

    private static void MarkDestroyed(SceneObject sceneObject)
    {
        sceneObject.IsDestroyed = true;
        var components = sceneObject.ComponentsInternal;
        for (int i = 0; i < components.Count; i++) components[i].IsDestroyed = true;
        var children = sceneObject.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].SceneObject);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed) return;
        component.IsDestroyed = true;
        _destroyComponents.Add(component);
    }

    /// <summary>End of frame: disabled and destroyed hooks, then removal from the scene.</summary>
    public void FlushDestroyed()
    {
        // Closing hooks may destroy more, so the queues are copied to batches and drained again,
        // for up to 16 passes; what is left waits for the next flush.
        for (int guard = 0; guard < 16 && (_destroyObjects.Count > 0 || _destroyComponents.Count > 0); guard++)
        {
            // Components go first, so one whose object is also queued has left that object's list
            // before RetireTree walks it, and is not retired twice.
            _destroyComponentBatch.AddRange(_destroyComponents);
            _destroyComponents.Clear();
            foreach (var c in _destroyComponentBatch)
            {
                Retire(c);
                c.SceneObject.RemoveComponentInternal(c);
            }
            _destroyComponentBatch.Clear();

            _destroyBatch.AddRange(_destroyObjects);
            _destroyObjects.Clear();
            foreach (var o in _destroyBatch)
            {
                RetireTree(o);
                var parent = o.Transform.Parent;
                if (parent is null) world.RootsInternal.Remove(o);
                else parent.Children.Remove(o.Transform);
            }
            _destroyBatch.Clear();
        }
    }

    /// <summary>
    /// Children are retired before the object's own components, the reverse of activation. The
    /// active flag is cleared last, so closing hooks still find their object active if it was.
    /// </summary>
    private void RetireTree(SceneObject sceneObject)
    {
        var children = sceneObject.Transform.Children;
        for (int i = 0; i < children.Count; i++) RetireTree(children[i].SceneObject);
        var components = sceneObject.ComponentsInternal;
        for (int i = 0; i < components.Count; i++) Retire(components[i]);
        sceneObject.SetActiveInHierarchy(false);
    }

    private void Retire(Component component)
    {
        if (component.Live)
        {
            component.Live = false;
            Invoke(component, static c => c.CallDisabled(), "disabled");
        }
        world.Routines.StopAll(component);
        // A component that was never activated had no created hook, so it gets no destroyed hook
        // either.
        if (component.Created) Invoke(component, static c => c.CallDestroyed(), "destroyed");
    }

    private static void Invoke(Component component, Action<Component> hook, string what)
    {
        try
        {
            hook(component);
        }
#pragma warning disable CA1031 // a throwing hook is logged; the frame and the other components go on
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e, $"{component} threw in its {what} hook");
        }
    }
}
