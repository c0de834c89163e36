/*
 * Shortcuts for finding or adding components and for emptying a transform of its children. The
 * component versions forward to the scene object that owns the component, so both forms give the
 * same answer. Destroying and moving children both work from the array that Children fills
 * beforehand.
 */
using Rookery.Engine;

namespace Rookery.Game.Utils;

public static class SceneObjectExtensionMethods
{
    /// <summary>
    /// Adds only when the lookup finds nothing, so an existing component is returned with its state
    /// intact.
    /// </summary>
    public static T GetOrAddComponent<T>(this SceneObject sceneObject) where T : Component, new() =>
        sceneObject.GetComponent<T>() ?? sceneObject.AddComponent<T>();

    public static bool HasComponent<T>(this SceneObject sceneObject) where T : class => sceneObject.GetComponent<T>() is not null;

    // The children are collected first: destroying changes the list being walked.
    public static void DestroyChildrens(this Transform parent)
    {
        foreach (var child in Children(parent)) parent.SceneObject.World.Destroy(child.SceneObject);
    }

    // The children are collected first: reparenting changes the list being walked.
    public static void MoveChildrens(this Transform from, Transform to)
    {
        // Keeps each child where it stands in the world, whatever the new parent's placement.
        foreach (var child in Children(from)) child.SetParent(to, worldPositionStays: true);
    }

    /// <summary>
    /// Direct children only, in index order; deeper descendants go along with their parents.
    /// </summary>
    private static Transform[] Children(Transform parent)
    {
        var children = new Transform[parent.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = parent.GetChild(i);
        return children;
    }
}

public static class ComponentExtensionMethods
{
    public static T GetOrAddComponent<T>(this Component component) where T : Component, new() =>
        component.SceneObject.GetOrAddComponent<T>();

    public static bool HasComponent<T>(this Component component) where T : class => component.SceneObject.HasComponent<T>();

    /// <summary>
    /// Unlike GetOrAddComponent, this doesn't look for an existing T first.
    /// </summary>
    public static T AddComponent<T>(this Component component) where T : Component, new() => component.SceneObject.AddComponent<T>();
}
