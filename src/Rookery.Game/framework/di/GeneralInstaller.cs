/*
 * Fills an object's marked fields by reflection, taking values from a list given by the caller or
 * from the scene objects around a component. Inject walks the marked fields of the object's
 * runtime class, which FindMarkedFields collects, and the mark decides which of the three searches
 * supplies the value. The object itself is the only thing changed; the field lists are shared by
 * all installers.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Rookery.Engine;

namespace Rookery.Game.Framework.DI;

// Fills the marked fields of an object. Every instance field of its class and base classes counts,
// whatever its visibility; a field carrying several marks takes the first of In, Get, GetChild.
public sealed class GeneralInstaller
{
    private enum Mark { In, Get, GetChild }

    private readonly record struct MarkedField(FieldInfo Field, Mark Mark);

    /// <summary>
    /// Reflection over a class is slow and its marks do not change at run time, so the result is
    /// kept per class.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MarkedField[]> Fields = new();

    public void Inject(object to, IReadOnlyList<object?> injection) => Inject(to, injection, onlyEmpty: false);

    // onlyEmpty fills just the fields still empty, leaving what is set (by injection or by hand) alone.
    internal void Inject(object to, IReadOnlyList<object?> injection, bool onlyEmpty)
    {
        ArgumentNullException.ThrowIfNull(to);
        ArgumentNullException.ThrowIfNull(injection);
        foreach (var (field, mark) in Fields.GetOrAdd(to.GetType(), FindMarkedFields))
        {
            if (onlyEmpty && field.GetValue(to) is not null) continue;
            switch (mark)
            {
                case Mark.In:
                    // No match leaves the field as it is.
                    if (FirstOfExactClass(injection, field.FieldType) is { } match) field.SetValue(to, match);
                    break;
                case Mark.Get:
                    // Unlike In, a search without a result writes null over whatever the field
                    // held, and an object that is no component gets null too.
                    field.SetValue(to, to is Component own ? OnObject(own.SceneObject, field.FieldType) : null);
                    break;
                case Mark.GetChild:
                    field.SetValue(to, to is Component top ? InSubtree(top.SceneObject, field.FieldType) : null);
                    break;
            }
        }
    }

    private static object? FirstOfExactClass(IReadOnlyList<object?> injection, Type type)
    {
        for (int i = 0; i < injection.Count; i++)
        {
            var candidate = injection[i];
            // Destroyed components may still be in the list and must not be handed out; objects
            // that are not components have no such check.
            if (candidate is null || candidate is Component c && !c.IsAlive()) continue;
            // A field typed as a base class or interface finds no match here, since the runtime
            // class must be equal. With two of one class, the earlier in the list wins.
            if (candidate.GetType() == type) return candidate;
        }
        return null;
    }

    private static Component? OnObject(SceneObject sceneObject, Type type)
    {
        foreach (var component in sceneObject.GetComponents<Component>())
            if (type.IsInstanceOfType(component)) return component;
        return null;
    }

    private static Component? InSubtree(SceneObject sceneObject, Type type)
    {
        if (sceneObject.IsDestroyed) return null;
        // Depth first: the object itself, then each child's whole subtree in child order, so a
        // grandchild under the first child comes before the second child.
        if (OnObject(sceneObject, type) is { } own) return own;
        var transform = sceneObject.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
            if (InSubtree(transform.GetChild(i).SceneObject, type) is { } found) return found;
        return null;
    }

    private static MarkedField[] FindMarkedFields(Type type)
    {
        var marked = new List<MarkedField>();
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Reflection on a derived class leaves out the private fields of its bases, so each level
        // is asked for its own declared fields; DeclaredOnly keeps inherited ones from being
        // listed twice.
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var field in t.GetFields(Declared))
            {
                if (field.IsDefined(typeof(InAttribute), inherit: false)) marked.Add(new(field, Mark.In));
                else if (field.IsDefined(typeof(GetAttribute), inherit: false)) marked.Add(new(field, Mark.Get));
                else if (field.IsDefined(typeof(GetChildAttribute), inherit: false)) marked.Add(new(field, Mark.GetChild));
            }
        }
        return [.. marked];
    }
}
