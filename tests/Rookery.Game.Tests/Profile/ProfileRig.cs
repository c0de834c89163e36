using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.Storage;
using Rookery.Game.Accounts;
using Rookery.Game.Profile;

namespace Rookery.Game.Tests.Profile;

// A world with the profile owner on one object, over a real data folder.
internal sealed class ProfileRig : IDisposable
{
    public ProfileRig(string? dataDirectory = null, Action<World>? configure = null)
    {
        Host = new HeadlessHost(dataDirectory: dataDirectory, configure: configure);
        using (Host.World.MakeCurrent())
        {
            ProfileSetup.UseProfileFile(Host.World);
            var owner = Host.World.CreateObject("Profile");
            Player = owner.AddComponent<PlayerData>();
            Manager = owner.AddComponent<PlayerManagerData>();
        }
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public PlayerData Player { get; }
    public PlayerManagerData Manager { get; }
    public KeyValueFiles Files => World.Storage.Files;

    public void Store(int currentItemBuyed, string itemsBuyed) =>
        Files.Save(PlayerData.StorageKey, new PlayerDataRecord(currentItemBuyed, itemsBuyed));

    // Stores the record and reads it back, as the screen controller does.
    public void Load(int currentItemBuyed, string itemsBuyed)
    {
        Store(currentItemBuyed, itemsBuyed);
        Run(Player.LoadSave);
    }

    public int[] Owned => Player.itemInfo.Select(i => i.index).ToArray();

    public void Run(Action action)
    {
        using (World.MakeCurrent()) action();
    }

    public T Run<T>(Func<T> action)
    {
        using (World.MakeCurrent()) return action();
    }

    public void Dispose() => Host.Dispose();
}

// Stands in for the screen controller: counts the profile refreshes asked of it.
internal sealed class RecordingDisplay : Component, IPlayerDisplay
{
    public readonly List<bool> Updates = [];
    public void UpdatePlayer(bool loggedIn) => Updates.Add(loggedIn);
}
