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
        var stored = files.Load(StorageKey, standard);
        // Clamped, so a huge reward never wraps round into a negative balance.
        if (add > 0) files.Save(StorageKey, (int)Math.Min(int.MaxValue, (long)stored + add));
        else if (remove > 0) files.Save(StorageKey, (int)Math.Max(int.MinValue, (long)stored - remove));
        return files.Load(StorageKey, standard);
    }
}
