using Rookery.Engine;
using Rookery.Engine.Storage;

namespace Rookery.Game.Services;

// The player's analytics switch, kept in the stored preferences under "Analytics" (1 on, 0 off; on
// until the player says otherwise). A settings screen binds its toggle to IsOn and Set.
public static class AnalyticsSetting
{
    public const string Key = "Analytics";

    public static bool IsOn(World world) =>
        world is null || !world.Services.TryGet<Preferences>(out var preferences) || preferences.GetInt(Key, 1) != 0;

    public static void Set(World world, bool on)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.TryGet<Preferences>(out var preferences)) preferences.SetInt(Key, on ? 1 : 0);
    }
}
