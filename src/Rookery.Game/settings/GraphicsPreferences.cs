using Rookery.Engine;
using Rookery.Engine.Storage;
using Rookery.Game.Profile;

namespace Rookery.Game.Settings;

// The stored graphics level and shadows flag in the profile file, and their application to the world's
// quality settings. Applied before the window opens, so the window's multisampling follows the stored level.
public static class GraphicsPreferences
{
    public const string GraphicsLevelKey = "GraphicsLevel";
    public const string ShadowsKey = "Shadows";
    public const int DefaultLevel = 2;
    public const bool DefaultShadows = true;

    public static int StoredLevel(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        int stored = Files(world)?.Load(GraphicsLevelKey, DefaultLevel, ProfileSetup.ProfileFile) ?? DefaultLevel;
        // Only the settings screen stores a level, always one of the list; a hand-edited one is brought in range.
        return Math.Clamp(stored, 0, world.Quality.Levels.Count - 1);
    }

    public static bool StoredShadows(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Files(world)?.Load(ShadowsKey, DefaultShadows, ProfileSetup.ProfileFile) ?? DefaultShadows;
    }

    public static void StoreLevel(World world, int level)
    {
        ArgumentNullException.ThrowIfNull(world);
        Files(world)?.Save(GraphicsLevelKey, level, ProfileSetup.ProfileFile);
    }

    public static void StoreShadows(World world, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(world);
        Files(world)?.Save(ShadowsKey, enabled, ProfileSetup.ProfileFile);
    }

    public static void Restore(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Quality.CurrentLevel = StoredLevel(world);
        world.Quality.ShadowsEnabled = StoredShadows(world);
    }

    private static KeyValueFiles? Files(World world) => world.Services.TryGet<KeyValueFiles>(out var files) ? files : null;
}
