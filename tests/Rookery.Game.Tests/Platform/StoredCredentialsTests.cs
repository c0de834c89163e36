/*
 * Checks which credential store a world uses and how CloudSaveManager.IsLoggedIn follows it.
 * StoredCredentials.For gives the store registered in the world's services, or else one over the
 * world's own storage, or null when there is neither; a stored password is what makes the player
 * count as logged in.
 */
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Game.Accounts;
using Rookery.Game.Platform;

namespace Rookery.Game.Tests.Platform;

public sealed class StoredCredentialsTests
{
    [Fact]
    public void The_data_folders_store_serves_until_a_host_registers_its_own()
    {
        using var host = new HeadlessHost();
        var manager = host.World.CreateObject("Cloud").AddComponent<CloudSaveManager>();
        host.World.Storage.Credentials.Set(CloudSaveManager.PasswordKey, "secret");

        Assert.True(manager.IsLoggedIn);
        Assert.IsType<StoredCredentials>(StoredCredentials.For(host.World));

        var own = new MemoryCredentials();
        // The manager has already been read once, so the change to false shows that it looks the
        // store up again and that the password in the earlier store no longer counts.
        host.World.Services.Set<ICredentialStorage>(own);
        Assert.Same(own, StoredCredentials.For(host.World));
        Assert.False(manager.IsLoggedIn);
        own.Set(CloudSaveManager.PasswordKey, "other");
        Assert.True(manager.IsLoggedIn);
    }

    [Fact]
    public void A_world_without_storage_has_none_and_nobody_is_logged_in()
    {
        using var world = new World();

        Assert.Null(StoredCredentials.For(world));
        Assert.False(world.CreateObject("Cloud").AddComponent<CloudSaveManager>().IsLoggedIn);
    }

    private sealed class MemoryCredentials : ICredentialStorage
    {
        private readonly Dictionary<string, string> _secrets = [];
        public void Set(string name, string secret) => _secrets[name] = secret;
        public bool TryGet(string name, out string secret) => _secrets.TryGetValue(name, out secret!);
        public void Delete(string name) => _secrets.Remove(name);
    }
}
