using System.Globalization;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;

namespace Rookery.Game.Profile;

// The profile owner of the scene: what the shop, the menus and the game ask of the player's sets.
public sealed class PlayerManagerData : Component
{
    public PlayerData? player;

    protected override void OnCreated()
    {
        player ??= GetComponent<PlayerData>();
        StaticActions.For(World).CurrentManager = this;
        World.Screen.KeepAwake = true;
        ProfilePieceSets.Install(World);
    }

    protected override void OnDestroyed()
    {
        var state = StaticActions.For(World);
        if (ReferenceEquals(state.CurrentManager, this)) state.CurrentManager = null;
    }

    // Records the set as owned and selects it, then saves.
    public void BuyItem(int index)
    {
        var profile = Player();
        if (profile is null) return;
        if (index < 0)
        {
            Log.Warning($"PlayerManagerData: {index} is not a piece set; nothing is bought");
            return;
        }
        var owned = profile.PositionOf(index);
        if (owned >= 0)
        {
            // Writing it twice would list the set twice; selecting it is all that is left to do.
            Log.Warning($"PlayerManagerData: set {index} is owned already; it is selected");
            profile.currentItemBuyed = owned;
            profile.SavePlayer();
            return;
        }

        profile.itemsBuyed += index.ToString(CultureInfo.InvariantCulture) + PlayerData.Separator;
        var position = 0;
        while (position < profile.itemInfo.Count && profile.itemInfo[position].index < index) position++;
        profile.itemInfo.Insert(position, new ItemInfo(index));
        profile.currentItemBuyed = position;
        profile.SavePlayer();
    }

    public ItemsShopButtonStates CheckCurrentItemState(int index)
    {
        var profile = Player();
        if (profile is null) return ItemsShopButtonStates.Buy;
        var position = profile.PositionOf(index);
        if (position < 0) return ItemsShopButtonStates.Buy;
        return position == profile.currentItemBuyed ? ItemsShopButtonStates.Selected : ItemsShopButtonStates.Select;
    }

    // Does not save: the shop saves right after.
    public void ChangeSelecteItem(int indexItem)
    {
        var profile = Player();
        if (profile is null) return;
        profile.currentItemBuyed = profile.PositionOf(indexItem);
    }

    // The selected set's shop index, or 0 when none is selected (the shop then opens on its first set).
    public int CurrentSpawnItemIndex() => Player() is { } profile && profile.KnownSelection is >= 0 and var index ? index : 0;

    // True when the player may start a game: some set the shop has is owned, selected or not.
    public bool PieceIsBuyed() => Player() is { } profile && profile.OwnsKnownSet;

    // The set a game is played with: the selected one, else the first owned one, else -1.
    public int PlaySetIndex()
    {
        var profile = Player();
        if (profile is null) return -1;
        var selected = profile.KnownSelection;
        return selected >= 0 ? selected : profile.FirstKnownSet();
    }

    private PlayerData? Player()
    {
        if (player.IsAlive()) return player;
        player = GetComponent<PlayerData>();
        if (player is null) Log.Error("PlayerManagerData has no PlayerData");
        return player;
    }
}
