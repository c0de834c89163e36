/*
 * Keeps the list of enabled colliders and finds the nearest one a ray hits by testing them one
 * after another. Colliders add and remove themselves as they are enabled and disabled, while
 * Raycast filters by state, layer and trigger flag before asking a shape.
 */
namespace Rookery.Engine.Physics;

/// <summary>Holds the enabled colliders and answers ray casts.</summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = ~0;
    public static readonly System.Numerics.Vector3 DefaultGravity = new(0, -9.81f, 0);

    private readonly List<Collider> _colliders = [];

    public System.Numerics.Vector3 Gravity { get; set; } = DefaultGravity;

    public int ColliderCount => _colliders.Count;

    internal void Register(Collider collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    internal void Unregister(Collider collider) => _colliders.Remove(collider);

    /// <summary>The nearest hit among the enabled colliders whose object's layer is in the mask.</summary>
    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.IsTrigger && !hitTriggers) continue;
            // Passing the best distance so far lets shapes reject anything farther. On an exact
            // tie the collider registered later wins.
            if (c.Raycast(ray, best, out var candidate) && candidate.Distance <= best)
            {
                best = candidate.Distance;
                hit = candidate;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Sets one bit per layer: layers 0 and 3 give 1 | 8 = 9. No layers give 0, which matches
    /// nothing in Raycast.
    /// </summary>
    public static int LayerMask(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers) mask |= 1 << l;
        return mask;
    }
}
