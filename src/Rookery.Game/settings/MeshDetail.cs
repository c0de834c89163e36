using Rookery.Engine.Rendering;

namespace Rookery.Game.Settings;

// Gives its renderer the mesh made for the current quality level, from a list (one a level, the finest
// last; a level past its end takes the finest) or from a maker asked on each change of level.
public sealed class MeshDetail : QualityFollower
{
    public Mesh[] meshes = [];
    public Func<int, Mesh>? meshFor;

    private MeshRenderer? _renderer;

    public static Mesh For(Mesh[] meshes, int level)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        return meshes[Math.Clamp(level, 0, meshes.Length - 1)];
    }

    protected override void Apply(int level)
    {
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer is null || _renderer.IsDestroyed) return;
        if (meshFor is not null) _renderer.Mesh = meshFor(level);
        else if (meshes.Length > 0) _renderer.Mesh = For(meshes, level);
    }
}
