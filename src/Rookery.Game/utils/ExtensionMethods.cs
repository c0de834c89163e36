/*
 * Adds shorthands to Transform for distance, direction, parenting, layers, single-axis changes and
 * resets. They keep no state and work through the transform's own properties, so a change takes
 * effect at once. The single-axis setters write back the whole vector with one component replaced,
 * and the Reset methods return the same transform so that calls can be chained.
 */
using System.Numerics;
using Rookery.Engine;

namespace Rookery.Game.Utils;

// Transform helpers. Positions and Euler angles are world values unless the name says local.
public static class ExtensionMethods
{
    public static float GetDistanceTo(this Transform transform, Transform toTransform) =>
        Vector3.Distance(transform.Position, toTransform.Position);

    // The unit direction to a world point; zero for the point the transform stands on, where there is none.
    public static Vector3 GetDirectionTo(this Transform transform, Vector3 target)
    {
        var offset = target - transform.Position;
        var length = offset.Length();
        // The test avoids dividing zero by zero, which would give NaN. An offset of (3, 0, 4) has
        // length 5 and gives (0.6, 0, 0.8).
        return length > 0f ? offset / length : Vector3.Zero;
    }

    public static Vector3 GetDirectionTo(this Transform transform, Transform toTransform) =>
        transform.GetDirectionTo(toTransform.Position);

    public static void AddChildren(this Transform transform, IEnumerable<SceneObject> children)
    {
        // Each child stays where it is in the world and its local values change instead. The
        // sequence is read while children move, so it must not be a live view that reparenting
        // alters.
        foreach (var child in children) child.Transform.SetParent(transform, worldPositionStays: true);
    }

    public static void AddChildren(this Transform transform, IEnumerable<Component> children)
    {
        // Moves the whole object that the component sits on, with the same rule about the
        // sequence.
        foreach (var child in children) child.Transform.SetParent(transform, worldPositionStays: true);
    }

    public static void ResetChildPositions(this Transform transform, bool recursive = false)
    {
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            // This is the world origin, not the parent's position: under an unrotated, unscaled
            // parent at (5, 0, 0) the child's local x becomes -5. The child moves before its own
            // children are handled, because moving it carries them along.
            child.Position = Vector3.Zero;
            if (recursive) child.ResetChildPositions(recursive: true);
        }
    }

    // The transform's own object keeps its layer. The engine numbers layers; it has no layer names.
    public static void SetChildLayers(this Transform transform, int layer, bool recursive = false)
    {
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            child.SceneObject.Layer = layer;
            // Without recursive, grandchildren keep their layers.
            if (recursive) child.SetChildLayers(layer, recursive: true);
        }
    }

    /// <summary>
    /// Moves along the world's x axis, however the transform or its parent is turned; a negative
    /// value moves it back.
    /// </summary>
    public static void AddX(this Transform transform, float value) => transform.Position += new Vector3(value, 0f, 0f);

    public static void AddY(this Transform transform, float value) => transform.Position += new Vector3(0f, value, 0f);

    public static void AddZ(this Transform transform, float value) => transform.Position += new Vector3(0f, 0f, value);

    /// <summary>
    /// Position is a property holding a struct, so one component cannot be assigned in place; a
    /// changed copy is written back.
    /// </summary>
    public static void SetPositionX(this Transform transform, float value) => transform.Position = transform.Position with { X = value };

    public static void SetPositionY(this Transform transform, float value) => transform.Position = transform.Position with { Y = value };

    public static void SetPositionZ(this Transform transform, float value) => transform.Position = transform.Position with { Z = value };

    /// <summary>
    /// Measured from the parent, unlike SetPositionX.
    /// </summary>
    public static void SetLocalPositionX(this Transform trans, float value) => trans.LocalPosition = trans.LocalPosition with { X = value };

    public static void SetLocalPositionY(this Transform trans, float value) => trans.LocalPosition = trans.LocalPosition with { Y = value };

    public static void SetLocalPositionZ(this Transform trans, float value) => trans.LocalPosition = trans.LocalPosition with { Z = value };

    /// <summary>
    /// Scale is local here although the name does not say so; a parent's scale still multiplies it.
    /// </summary>
    public static void SetScaleX(this Transform trans, float value) => trans.LocalScale = trans.LocalScale with { X = value };

    public static void SetScaleY(this Transform trans, float value) => trans.LocalScale = trans.LocalScale with { Y = value };

    public static void SetScaleZ(this Transform trans, float value) => trans.LocalScale = trans.LocalScale with { Z = value };

    /// <summary>
    /// A rotation can be written as several sets of Euler angles, so the other two are kept as
    /// EulerAngles reports them, which may differ from the numbers last assigned.
    /// </summary>
    public static void SetEulerAnglesX(this Transform trans, float value) => trans.EulerAngles = trans.EulerAngles with { X = value };

    public static void SetEulerAnglesY(this Transform trans, float value) => trans.EulerAngles = trans.EulerAngles with { Y = value };

    public static void SetEulerAnglesZ(this Transform trans, float value) => trans.EulerAngles = trans.EulerAngles with { Z = value };

    /// <summary>
    /// Goes to the world origin, even under a parent that stands elsewhere.
    /// </summary>
    public static Transform ResetPos(this Transform transform)
    {
        transform.Position = Vector3.Zero;
        return transform;
    }

    /// <summary>
    /// Clears the world rotation, so a child of a turned parent ends up unturned in the world.
    /// </summary>
    public static Transform ResetRot(this Transform transform)
    {
        transform.Rotation = Quaternion.Identity;
        return transform;
    }

    public static Transform ResetScale(this Transform transform)
    {
        transform.LocalScale = Vector3.One;
        return transform;
    }

    /// <summary>
    /// Position and rotation are reset in world terms but scale in local terms: under a parent
    /// scaled by 2, the object ends at the world origin, unturned and still twice its size.
    /// </summary>
    public static Transform Reset(this Transform transform) => transform.ResetPos().ResetRot().ResetScale();

    public static Transform ResetPosRot(this Transform transform) => transform.ResetPos().ResetRot();
}
