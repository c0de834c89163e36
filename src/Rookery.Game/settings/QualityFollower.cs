using Rookery.Engine;

namespace Rookery.Game.Settings;

// A component that redoes its part for every change of quality level, and once more on start: its
// fields are usually handed over after it woke.
public abstract class QualityFollower : Component
{
    private Action<int>? _onLevelChanged;

    protected override void OnEnabled()
    {
        _onLevelChanged ??= Apply;
        World.Quality.LevelChanged += _onLevelChanged;
        Apply(World.Quality.CurrentLevel);
    }

    protected override void OnStart() => Apply(World.Quality.CurrentLevel);

    protected override void OnDisabled()
    {
        if (_onLevelChanged is not null) World.Quality.LevelChanged -= _onLevelChanged;
    }

    protected abstract void Apply(int level);
}
