using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Storage;

namespace Rookery.Game.Profile.Shop;

// The stored counter "Money" of the profile file, without a display: what the shop falls back to when
// the scene wires no purse, and what tests pay from.
public sealed class StoredCoinPurse(World world) : ICoinPurse
{
    public const string StorageKey = "Money";
    public const int StartingCoins = 6000;

    public int Money(int add, int remove, int standard)
    {
        if (!world.Services.TryGet<KeyValueFiles>(out var files))
        {
            Log.Error("Coins: this world has no save files; the balance reads as the default");
            return standard;
        }
        return StoredCounter.Change(files, StorageKey, add, remove, standard);
    }
}
