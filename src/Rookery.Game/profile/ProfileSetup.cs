using Rookery.Engine;
using Rookery.Engine.Storage;

namespace Rookery.Game.Profile;

// Start-up of the profile: the profile file as the save files' default, the rules' view of the
// player's sets, and the shop data. Run once per world after content is registered.
public static class ProfileSetup
{
    public const string ProfileFile = "chessData.kvf";
    public const string GlobalFile = "chessGlobalData.kvf";

    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        UseProfileFile(world);
        ProfilePieceSets.Install(world);
        using (world.MakeCurrent()) StaticActions.DefineData(world);
    }

    public static void UseProfileFile(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.TryGet<KeyValueFiles>(out var files)) files.DefaultFile = ProfileFile;
    }
}
