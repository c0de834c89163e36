using Rookery.Engine;
using Rookery.Engine.Rendering;

namespace Rookery.Game.Settings;

// Gives its renderer the mesh made for the current quality level, from a list (one a level, the finest
// last; a level past its end takes the finest) or from a maker asked on each change of level.
public sealed class MeshDetail : Component
{
    public Mesh[] meshes = [];
    public Func<int, Mesh>? meshFor;

    private MeshRenderer? _renderer;
    private Action<int>? _onLevelChanged;

    protected override void OnEnabled()
    {
        _renderer ??= GetComponent<MeshRenderer>();
        _onLevelChanged ??= Apply;
        World.Quality.LevelChanged += _onLevelChanged;
        Apply(World.Quality.CurrentLevel);
    }

    // The meshes are usually handed over after the component woke.
    protected override void OnStart() => Apply(World.Quality.CurrentLevel);

    protected override void OnDisabled()
    {
        if (_onLevelChanged is not null) World.Quality.LevelChanged -= _onLevelChanged;
    }

    public static Mesh For(Mesh[] meshes, int level)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        return meshes[Math.Clamp(level, 0, meshes.Length - 1)];
    }

    private void Apply(int level)
    {
        if (_renderer is null || _renderer.IsDestroyed) return;
        if (meshFor is not null) _renderer.Mesh = meshFor(level);
        else if (meshes.Length > 0) _renderer.Mesh = For(meshes, level);
    }
}
