using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Platform;

namespace Rookery.Desktop.Services;

// What the desktop puts behind the game's outside-world interfaces before the first scene starts. No
// ad network exists here, so none is registered and the game's adverts let the player on at once.
public static class DesktopServices
{
    public static void Install(World world, AnalyticsFileOptions? analytics = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var storage = world.Storage;
        DesktopCredentials.Install(world);
        // A second game on the same folder leaves the file to the first one.
        if (storage.IsReadOnly)
        {
            Log.Info("Analytics: the data folder belongs to another game; nothing is recorded");
            return;
        }
        analytics ??= new AnalyticsFileOptions();
        world.Services.Set<IAnalyticsSdk>(new DesktopAnalyticsSdk(storage.Folder.GetPath(analytics.FileName), analytics));
    }
}
