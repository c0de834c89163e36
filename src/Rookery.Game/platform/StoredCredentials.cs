using Rookery.Engine;
using Rookery.Engine.Storage;

namespace Rookery.Game.Platform;

/// <summary>The credential storage of the desktop: the engine's encrypted store in the data folder.</summary>
public sealed class StoredCredentials(CredentialStore store) : ICredentialStorage
{
    public void Set(string name, string secret) => store.Set(name, secret);

    public bool TryGet(string name, out string secret) => store.TryGet(name, out secret);

    public void Delete(string name) => store.Delete(name);

    /// <summary>The world's credential storage: the one a host registered, else the data folder's own
    /// store (registered on first use), else none.</summary>
    public static ICredentialStorage? For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.TryGet<ICredentialStorage>(out var storage)) return storage;
        if (!world.Services.TryGet<CredentialStore>(out var store)) return null;
        storage = new StoredCredentials(store);
        world.Services.Set(storage);
        return storage;
    }
}
