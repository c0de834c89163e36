/*
 * Checks the record of the piece sets a player owns and what follows from it: the shop's button
 * states, the set the shop opens on and the set a game is played with. The usual path stores a
 * record through ProfileRig, has PlayerData.LoadSave parse it, then asks PlayerManagerData or
 * PieceSets. Two kinds of number must be kept apart: a set index names a set in the shop, while
 * currentItemBuyed is a position in the sorted owned list, or -1 for none. With "5|0|3|" the list
 * is 0, 3, 5, so position 1 means set 3.
 */
using Rookery.Engine.Hosting;
using Rookery.Game.Accounts;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Profile;
using Rookery.Game.Profile.Shop;
using Rookery.Engine.Rendering;

namespace Rookery.Game.Tests.Profile;

public sealed class ProfileTests
{
    /// <summary>
    /// Parts that are not plain digits are dropped, so "abc|4|" leaves only 4, while repeated
    /// indices stay: "2|1|2|" gives 1, 2, 2.
    /// </summary>
    [Theory]
    [InlineData("5|0|3|", new[] { 0, 3, 5 })]
    [InlineData("abc|4|", new[] { 4 })]
    [InlineData("7|", new[] { 7 })]
    [InlineData("2|1|2|", new[] { 1, 2, 2 })]
    [InlineData("", new int[0])]
    // Signs, blanks and a missing last separator: only plain digits are set indices.
    [InlineData("-3|+4| 5|1|9", new[] { 1, 9 })]
    public void The_owned_list_is_the_sorted_indices_of_the_record_however_often_it_is_read(string itemsBuyed, int[] owned)
    {
        using var rig = new ProfileRig();
        rig.Load(-1, itemsBuyed);
        Assert.Equal(owned, rig.Owned);
        // The text itself is kept as stored, including the parts that gave no index.
        Assert.Equal(itemsBuyed, rig.Player.itemsBuyed);

        // Reading again must rebuild the list and not add to it, or "7|" would end up as 7, 7, 7.
        rig.Run(rig.Player.LoadSave);
        rig.Run(rig.Player.SplitString);
        Assert.Equal(owned, rig.Owned);
    }

    /// <summary>
    /// The owned list is 0, 3, 5. Position 1 makes set 3 the selected one, 0 and 5 can be selected,
    /// and 2 must be bought. With -1 even set 3 only offers to be selected.
    /// </summary>
    [Theory]
    [InlineData(1, 3, ItemsShopButtonStates.Selected)]
    [InlineData(1, 5, ItemsShopButtonStates.Select)]
    [InlineData(1, 0, ItemsShopButtonStates.Select)]
    [InlineData(1, 2, ItemsShopButtonStates.Buy)]
    [InlineData(-1, 3, ItemsShopButtonStates.Select)]
    public void Set_states_follow_ownership_and_the_selected_position(int current, int set, ItemsShopButtonStates expected)
    {
        using var rig = new ProfileRig();
        rig.Load(current, "5|0|3|");
        Assert.Equal(expected, rig.Manager.CheckCurrentItemState(set));
    }

    /// <summary>
    /// The two results differ when nothing is selected: the shop needs some set to show and takes
    /// 0, owned or not, while a game needs an owned one and gets -1 if there is none.
    /// </summary>
    [Theory]
    [InlineData("5|0|3|", 1, 3, 3)]
    // None selected: the shop opens on set 0, a game plays the lowest owned set.
    [InlineData("5|3|", -1, 0, 3)]
    [InlineData("", -1, 0, -1)]
    public void The_spawn_index_is_the_selected_set_or_the_first_shop_set(string itemsBuyed, int current, int spawnIndex, int playIndex)
    {
        using var rig = new ProfileRig();
        rig.Load(current, itemsBuyed);
        Assert.Equal(spawnIndex, rig.Manager.CurrentSpawnItemIndex());
        Assert.Equal(playIndex, rig.Manager.PlaySetIndex());
    }

    // The shop has sets 0, 1 and 3; its entry 2 is empty.
    [Theory]
    [InlineData("99|", 0, false, 0, -1)]
    [InlineData("2|9|", 0, false, 0, -1)]
    [InlineData("99|3|", 1, true, 0, 3)]
    [InlineData("1|99|", 0, true, 1, 1)]
    [InlineData("99|3|1|", 2, true, 0, 1)]
    public void Sets_the_shop_does_not_have_are_kept_but_never_played(string itemsBuyed, int current, bool mayPlay,
        int spawnIndex, int playIndex)
    {
        using var rig = new ProfileRig(configure: world => world.Assets.Register(StaticActions.shopItemsInfoPath,
            () => new ShopItems { shopData = [new ShopData(), new ShopData(), null!, new ShopData()] }));
        // Runs after the shop's assets are registered and before the record is loaded, so the
        // answers below are given with the shop's list known.
        rig.Run(() => ProfileSetup.Install(rig.World));
        rig.Load(current, itemsBuyed);

        Assert.Equal(mayPlay, rig.Manager.PieceIsBuyed());
        // Taking "99|3|" with position 1: the sorted list is 3, 99, so the selection is 99, which
        // the shop lacks. The shop then opens on 0 and a game plays 3, the lowest owned set that
        // exists.
        Assert.Equal(spawnIndex, rig.Manager.CurrentSpawnItemIndex());
        Assert.Equal(playIndex, rig.Manager.PlaySetIndex());
        Assert.Equal(mayPlay, PieceSets.TryGetSelectedSet(rig.World, out var played, out _));
        Assert.Equal(playIndex, played);
        // Indices unknown to the shop stay in the record, so loading it does not cost the player a
        // purchase.
        Assert.Equal(itemsBuyed, rig.Player.itemsBuyed);
    }

    /// <summary>
    /// The text grows at its end, while the list stays sorted and the selection moves to the new
    /// set's position. Buying 2 with "5|0|3|" gives "5|0|3|2|", the list 0, 2, 3, 5 and position 1.
    /// Buying 1 with "4|" keeps position 0, which then means set 1 and no longer set 4.
    /// </summary>
    [Theory]
    [InlineData("5|0|3|", 1, 2, "5|0|3|2|", new[] { 0, 2, 3, 5 }, 1)]
    [InlineData("", -1, 7, "7|", new[] { 7 }, 0)]
    [InlineData("4|", -1, 9, "4|9|", new[] { 4, 9 }, 1)]
    [InlineData("4|", 0, 1, "4|1|", new[] { 1, 4 }, 0)]
    // A set owned already is selected, not listed twice.
    [InlineData("5|0|3|", 0, 3, "5|0|3|", new[] { 0, 3, 5 }, 1)]
    public void Buying_records_inserts_in_order_selects_and_saves(string before, int current, int buy,
        string after, int[] owned, int selected)
    {
        using var rig = new ProfileRig();
        rig.Load(current, before);
        rig.Run(() => rig.Manager.BuyItem(buy));

        Assert.Equal(after, rig.Player.itemsBuyed);
        Assert.Equal(owned, rig.Owned);
        Assert.Equal(selected, rig.Player.currentItemBuyed);
        Assert.Equal(ItemsShopButtonStates.Selected, rig.Manager.CheckCurrentItemState(buy));

        // Loading again replaces the values in memory with the stored ones, which proves that
        // BuyItem saved them.
        rig.Run(rig.Player.LoadSave);
        Assert.Equal(after, rig.Player.itemsBuyed);
        Assert.Equal(selected, rig.Player.currentItemBuyed);
    }

    [Fact]
    public void Selecting_a_set_not_owned_leaves_none_selected_and_play_falls_back_to_the_first_owned()
    {
        using var rig = new ProfileRig();
        rig.Load(1, "5|0|3|");
        // The argument is a set index, not a position: 2 is within the list's positions, but set 2
        // is not owned, so the selection is cleared.
        rig.Manager.ChangeSelecteItem(2);

        Assert.Equal(-1, rig.Player.currentItemBuyed);
        // Both zeros below have their own reason: here it is the shop's default, further down it
        // is the lowest owned set.
        Assert.Equal(0, rig.Manager.CurrentSpawnItemIndex());
        // Owned but none selected still lets a game start, with the lowest owned set.
        Assert.True(rig.Manager.PieceIsBuyed());
        Assert.True(PieceSets.TryGetSelectedSet(rig.World, out var index, out _));
        Assert.Equal(0, index);

        rig.Manager.ChangeSelecteItem(5);
        // Set 5 stands at position 2 of 0, 3, 5.
        Assert.Equal(2, rig.Player.currentItemBuyed);
        Assert.True(PieceSets.TryGetSelectedSet(rig.World, out index, out _));
        Assert.Equal(5, index);
    }

    /// <summary>
    /// "1|2|" has the positions 0 and 1, so 1 is kept and 5 becomes -1. Position 0 means nothing in
    /// an empty list, and a negative value such as -7 also becomes -1.
    /// </summary>
    [Theory]
    // A selection past the owned list is no selection.
    [InlineData(5, "1|2|", -1, new[] { 1, 2 })]
    [InlineData(0, "", -1, new int[0])]
    [InlineData(-7, "4|", -1, new[] { 4 })]
    [InlineData(1, "1|2|", 1, new[] { 1, 2 })]
    public void A_stored_selection_is_kept_only_when_it_names_an_owned_set(int stored, string itemsBuyed, int current, int[] owned)
    {
        using var rig = new ProfileRig();
        rig.Load(stored, itemsBuyed);
        Assert.Equal(current, rig.Player.currentItemBuyed);
        Assert.Equal(owned, rig.Owned);
    }

    [Fact]
    public void A_new_player_owns_nothing_and_may_not_play()
    {
        using var rig = new ProfileRig();
        // Nothing has been stored yet, so this covers loading when the record is missing.
        rig.Run(rig.Player.LoadSave);

        Assert.Empty(rig.Owned);
        Assert.Equal(-1, rig.Player.currentItemBuyed);
        Assert.False(rig.Manager.PieceIsBuyed());
        Assert.False(PieceSets.TryGetSelectedSet(rig.World, out var index, out _));
        Assert.Equal(-1, index);
    }

    [Fact]
    public void A_record_with_an_owned_list_is_read_for_its_two_fields_and_a_foreign_value_reads_as_empty()
    {
        using var rig = new ProfileRig();
        // The extra itemInfo holds 9, which must not show up: the owned list is built from
        // itemsBuyed alone.
        rig.Files.Save(PlayerData.StorageKey, new { currentItemBuyed = 0, itemsBuyed = "4|", itemInfo = new[] { new { index = 9 } } });
        rig.Run(rig.Player.LoadSave);
        Assert.Equal(new[] { 4 }, rig.Owned);
        Assert.Equal(0, rig.Player.currentItemBuyed);

        // A plain string under the record's key must not throw, and must also clear the set 4 left
        // in memory by the load before.
        rig.Files.Save(PlayerData.StorageKey, "not a profile");
        rig.Run(rig.Player.LoadSave);
        Assert.Empty(rig.Owned);
        Assert.Equal(-1, rig.Player.currentItemBuyed);
    }

    [Fact]
    public void The_profile_survives_a_new_host_on_the_same_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rookery-profile-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new ProfileRig(dir))
            {
                first.Run(first.Player.LoadSave);
                first.Run(() => first.Manager.BuyItem(3));
                first.Run(() => first.Manager.BuyItem(1));
                // Buying 3 and then 1 left set 1 selected, at position 0 of 1, 3. Selecting 3
                // makes the position 1, so the second host can tell this choice from the last
                // purchase.
                first.Manager.ChangeSelecteItem(3);
                first.Run(first.Player.SavePlayer);
                first.World.Storage.Flush();
            }
            Assert.True(File.Exists(Path.Combine(dir, ProfileSetup.ProfileFile)));

            // Disposed at the end of the try block, before the folder is deleted.
            using var second = new ProfileRig(dir);
            second.Run(second.Player.LoadSave);
            Assert.Equal("3|1|", second.Player.itemsBuyed);
            Assert.Equal(new[] { 1, 3 }, second.Owned);
            Assert.Equal(3, second.Manager.CurrentSpawnItemIndex());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Saving_asks_the_account_manager_to_sync_which_refreshes_the_screens()
    {
        using var rig = new ProfileRig();
        RecordingDisplay display;
        using (rig.World.MakeCurrent())
        {
            display = rig.World.CreateObject("Screens").AddComponent<RecordingDisplay>();
            rig.World.CreateObject("Cloud").AddComponent<CloudSaveManager>();
        }
        // The account manager's first sync happens in this step and accounts for the first
        // refresh; it is false because no password is stored.
        rig.Host.Step();
        Assert.Equal(new[] { false }, display.Updates);

        // Buying saves the profile, the save asks the account manager to sync, and the sync
        // refreshes the display a second time.
        rig.Run(() => rig.Manager.BuyItem(2));
        Assert.Equal(new[] { false, false }, display.Updates);
    }

    [Fact]
    public void The_registry_knows_the_owner_and_the_shop_data_and_the_rules_read_materials_from_it()
    {
        var white = new Material("White");
        var black = new Material("Black");
        using var rig = new ProfileRig(configure: world => world.Assets.Register(StaticActions.shopItemsInfoPath, () => new ShopItems
        {
            shopData =
            [
                new ShopData { differentMaterials = true },
                new ShopData { whiteMaterial = white, blackMaterial = black },
            ],
        }));
        rig.Run(() => ProfileSetup.Install(rig.World));
        // Position 1 of the list 0, 1 selects set 1, the entry that has the two materials but not
        // the differentMaterials flag.
        rig.Load(1, "0|1|");

        // StaticActions answers for the current world, so it is read inside this block; the
        // PieceSets calls are given their world and need no such block.
        using (rig.World.MakeCurrent())
        {
            Assert.Same(rig.Manager, StaticActions.CurrentManager);
            Assert.Equal(2, StaticActions.shopItems!.Count);
        }
        Assert.True(PieceSets.TryGetSelectedSet(rig.World, out var index, out var different));
        Assert.Equal((1, false), (index, different));
        Assert.Same(black, PieceSets.GetTeamMaterial(rig.World, 1, TeamColor.Black));
        Assert.True(PieceSets.Find(rig.World)!.UsesDifferentMaterials(0));

        // The registry must let go of a destroyed manager. After the next frame there is none, and
        // without one no set can be found to play.
        using (rig.World.MakeCurrent()) rig.World.Destroy(rig.Manager.SceneObject);
        rig.Host.Step();
        using (rig.World.MakeCurrent()) Assert.Null(StaticActions.CurrentManager);
        Assert.False(PieceSets.TryGetSelectedSet(rig.World, out _, out _));
    }
}
