using Rookery.Engine;
using Rookery.Engine.Rendering;

namespace Rookery.Game.Settings;

// Gives its renderer the mesh made for the current quality level: one mesh per level, the finest last.
// A level past the end of the list takes the finest.
public sealed class MeshDetail : Component
{
    public Mesh[] meshes = [];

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
        if (meshes.Length == 0 || _renderer is null || _renderer.IsDestroyed) return;
        _renderer.Mesh = For(meshes, level);
    }
}
