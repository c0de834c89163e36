using Rookery.Engine.Storage;
using Rookery.Game.Profile;

namespace Rookery.Desktop.Tests.Window;

/// <summary>What the window tests share: a profile that owns a set, and keeping a run's picture.</summary>
internal static class WindowFixtures
{
    /// <summary>A profile that owns and has selected the first (free) set, so the menu shows a showcase.</summary>
    public static void OwnFirstSet(string dataDirectory)
    {
        using var storage = new LocalStorage(new DataFolder(dataDirectory));
        storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
        storage.Flush();
    }

    /// <summary>Copies the run's last picture into the folder ROOKERY_KEEP_SHOTS names, to look at it.</summary>
    public static void Keep(WindowRun run, string name) =>
        Keep(Path.Combine(Path.GetDirectoryName(run.DataDirectory)!, "shots", "last.png"), name);

    /// <summary>Copies a picture into the folder ROOKERY_KEEP_SHOTS names, to look at it.</summary>
    public static void Keep(string shot, string name)
    {
        var shots = Environment.GetEnvironmentVariable("ROOKERY_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(shots) && File.Exists(shot)) File.Copy(shot, Path.Combine(shots, name), overwrite: true);
    }
}
