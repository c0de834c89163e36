/*
 * Drives whole devices against the service from the base class and judges them by the counts
 * Network keeps, by what storage holds and by the texts on screen. The name given to Device picks
 * the data folder: the same name after a dispose is a restart of that machine, and the same name
 * while the first still lives is a second game on one profile. A new name is a fresh machine that
 * knows only what it gets from the cloud.
 */
using Rookery.Engine.Storage;
using Rookery.Engine.UI;
using Rookery.Game.Accounts;
using Rookery.Game.Platform;
using Rookery.Game.Profile;
using Rookery.Game.UI;
using Rookery.Game.UI.Accounts;

namespace Rookery.Client.Tests.Cloud;

// How one device uses the service: queued syncs, a carried-in password, a second game on the same
// folder, and the ranking screen.
public sealed class CloudDeviceBehaviourTests() : CloudServiceTests("rookery-device-")
{
    [Fact]
    public void Syncs_asked_for_while_one_is_out_fold_into_one_more()
    {
        using var a = Device("a");
        a.Register("magnus", Password);
        a.ClosePopup();
        // Registered without an address: none is stored.
        Assert.False(a.World.Storage.Files.KeyExists(CloudSaveManager.EmailKey, ProfileSetup.ProfileFile));
        // Start and registration may have synced already, so the counts below are taken relative
        // to this one.
        var before = a.Network.ProfileSyncs;

        // Without this option SetResult could run the waiting sync's continuation right inside the
        // test's call.
        a.Network.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        a.Run(() =>
        {
            // The first of the five requests goes out and stops at the gate; the other four become
            // a single sync after it. That gives before + 1 while the gate is shut and before + 2
            // once all is done.
            for (var i = 0; i < 5; i++)
            {
                a.World.Storage.Files.Save(Game.UI.ChessUIManager.WinsKey, i + 1);
                a.Cloud.SyncUserData();
            }
            return 0;
        });
        a.Host.Step(5);
        Assert.Equal(before + 1, a.Network.ProfileSyncs);
        a.Network.Gate.SetResult();
        a.Network.Gate = null;
        a.WaitForSyncs();
        Assert.Equal(before + 2, a.Network.ProfileSyncs);

        // The last change is in the cloud.
        using var b = Device("b");
        b.LogIn("magnus", Password);
        Assert.Equal(5, b.Wins);
    }

    [Fact]
    public void A_password_carried_in_the_profile_file_moves_to_the_credential_store()
    {
        using (var a = Device("a")) a.Register("magnus", Password);
        using (var b = Device("b"))
        {
            // Puts the name and password into the profile as plain saved values, without any
            // login, so the credential store plays no part yet.
            b.Run(() =>
            {
                b.World.Storage.Files.Save(CloudSaveManager.UserNameKey, "magnus");
                b.World.Storage.Files.Save(CloudSaveManager.PasswordKey, Password);
                return 0;
            });
            // The values must be on disk before this device is disposed, since the next one reads
            // them from the same folder.
            b.World.Storage.Flush();
        }

        using var again = Device("b");
        Assert.False(again.World.Storage.Files.KeyExists(CloudSaveManager.PasswordKey, ProfileSetup.ProfileFile));
        Assert.True(again.HasPassword);
        // The constructor has already waited for the start-up sync, so the one counted is that
        // sync, made with the password that was moved.
        Assert.Equal(1, again.Network.ProfileSyncs);
        Assert.DoesNotContain(again.Host.ShownTexts(), t => t.Contains("Wrong password", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_never_uploads()
    {
        using var first = Device("a");
        first.Register("magnus", Password);
        first.World.Storage.Flush();

        // The first game is still open on the folder, and that is what makes this one's storage
        // read-only.
        using var second = Device("a");
        Assert.True(second.World.Storage.IsReadOnly);
        second.BuyAndWin(coins: 10, sets: "0|", wins: 9);
        second.Register("another", Password);
        Assert.True(second.Host.IsShown(PopupTexts.ProfileReadOnly));
        // Neither the win nor the registration reached the network; the popup alone would not
        // prove that.
        Assert.Equal((0, 0), (second.Network.ProfileSyncs, second.Network.Uploads));
    }

    [Fact]
    public void The_ranking_screen_lists_the_top_players_and_the_players_own_place()
    {
        foreach (var (name, wins) in new[] { ("alice", 9), ("bobby", 4) })
        {
            using var device = Device(name);
            device.Register(name, Password);
            device.ClosePopup();
            device.BuyAndWin(coins: 6000, sets: "0|", wins: wins);
        }
        using var me = Device("me");
        me.Register("carol", Password);
        me.ClosePopup();

        me.Host.ClickOn(AccountScreens.AccountText);
        me.Host.ClickOn(AccountScreens.RankingText);
        var screen = me.World.FindFirst<RankingScreen>()!;
        me.StepUntil(() => !screen.IsLoading);
        // Carol has won nothing, so she stands behind alice with 9 wins and bobby with 4: place 3.
        foreach (var text in new[] { "alice", "Wins: 9", "bobby", "Wins: 4", "carol", "3" })
            Assert.True(me.Host.IsShown(text), $"'{text}' is not shown: {string.Join(" / ", me.Host.ShownTexts())}");
        Assert.Equal("3", screen.ownRow!._arrayInTop!.Text);
        Assert.Equal("Rank: 5", screen.rows[0]._userRank!.Text);
    }
}
