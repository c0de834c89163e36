using System.Globalization;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Storage;

namespace Rookery.Game.Profile;

// The player's piece sets: which are owned (in the order they were acquired) and which one is played.
public sealed class PlayerData : Component
{
    public const string StorageKey = "PlayerData";
    public const char Separator = '|';

    // A position in itemInfo, not a shop index; -1 when no set is selected.
    public int currentItemBuyed = -1;
    // Shop indices in acquisition order, each followed by the separator: "3|0|5|".
    public string itemsBuyed = "";
    // The owned sets sorted by shop index, always rebuilt from itemsBuyed.
    public readonly List<ItemInfo> itemInfo = [];

    public void SavePlayer()
    {
        var files = Files();
        if (files is null) return;
        files.Save(StorageKey, new PlayerDataRecord(currentItemBuyed, itemsBuyed));
        World.FindFirst<IProfileSync>()?.SyncUserData();
    }

    public void LoadSave()
    {
        currentItemBuyed = -1;
        itemsBuyed = "";
        itemInfo.Clear();

        var files = Files();
        if (files is not null && files.KeyExists(StorageKey)
            && files.Load<PlayerDataRecord?>(StorageKey, null) is { } record)
        {
            currentItemBuyed = record.currentItemBuyed;
            itemsBuyed = record.itemsBuyed ?? "";
        }
        SplitString();

        // A selection that points past the owned list (an edited or half-synced file) would be read
        // as a set later; treat it as no selection instead.
        if (currentItemBuyed < -1 || currentItemBuyed >= itemInfo.Count)
        {
            Log.Warning($"PlayerData: the stored selection {currentItemBuyed} is not one of the {itemInfo.Count} owned set(s); no set is selected");
            currentItemBuyed = -1;
        }
    }

    // Rebuilds the owned list from itemsBuyed; parts that are not set indices are skipped.
    public void SplitString()
    {
        // Rebuilt rather than appended to, so calling it twice never repeats an entry.
        itemInfo.Clear();
        if (string.IsNullOrEmpty(itemsBuyed)) return;
        foreach (var part in itemsBuyed.Split(Separator))
        {
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                itemInfo.Add(new ItemInfo(index));
        }
        // Stable, so equal indices keep their order.
        var sorted = itemInfo.OrderBy(static i => i.index).ToList();
        itemInfo.Clear();
        itemInfo.AddRange(sorted);
    }

    // Position of the first owned entry with this shop index, or -1.
    public int PositionOf(int index)
    {
        for (int i = 0; i < itemInfo.Count; i++)
            if (itemInfo[i].index == index) return i;
        return -1;
    }

    public bool HasValidSelection => currentItemBuyed >= 0 && currentItemBuyed < itemInfo.Count;

    // A profile from another version of the game can own sets this shop does not have. They stay in
    // the record, but like the shop, play ignores them. Without shop data there is nothing to judge by.
    public bool IsKnownSet(int index) => StaticActions.For(World).shopItems is not { } shop || shop.TryGet(index, out _);

    // The selected set's shop index when the shop has it, else -1.
    public int KnownSelection => HasValidSelection && IsKnownSet(itemInfo[currentItemBuyed].index) ? itemInfo[currentItemBuyed].index : -1;

    // The lowest owned set the shop has, or -1.
    public int FirstKnownSet()
    {
        for (int i = 0; i < itemInfo.Count; i++)
            if (IsKnownSet(itemInfo[i].index)) return itemInfo[i].index;
        return -1;
    }

    public bool OwnsKnownSet => FirstKnownSet() >= 0;

    private KeyValueFiles? Files()
    {
        if (World.Services.TryGet<KeyValueFiles>(out var files)) return files;
        Log.Error("PlayerData: this world has no save files; the profile is not stored");
        return null;
    }
}
