/*
 * Plays out what a player meets when one account is used on two machines: moving a profile,
 * changes made apart, failed logins, logging out and starting offline. Each Device has a data
 * folder of its own, and the service in the base class is the only link between them, so a value
 * that turns up on B must have travelled through it. Most steps check both the stored values and
 * the shown texts, because the screen has to be refreshed after a sync replaces the profile.
 * Popups are closed between steps so that a later text check cannot be met by an earlier message.
 */
using Microsoft.Data.Sqlite;
using Rookery.Engine.UI;
using Rookery.Game.Accounts;
using Rookery.Game.Profile;
using Rookery.Game.UI;
using Rookery.Server.Cloud;

namespace Rookery.Client.Tests.Cloud;

// Two machines (two data folders) on one real service on loopback, over a real SQLite file.
public sealed class CloudDevicesTests() : CloudServiceTests("rookery-devices-")
{
    [Fact]
    public void A_player_who_registers_on_one_machine_finds_coins_wins_and_sets_on_another()
    {
        using var a = Device("a");
        a.Register("magnus", Password, "magnus@example.org");
        Assert.True(a.Host.IsShown(PopupTexts.Registered));
        Assert.True(a.HasPassword);
        Assert.Equal("magnus", a.UserName);
        Assert.Equal("magnus@example.org", a.World.Storage.Files.Load("Email", "", ProfileSetup.ProfileFile));
        a.ClosePopup();
        a.BuyAndWin(coins: 4500, sets: "0|2|", wins: 3);

        using var b = Device("b");
        // A guest's name starts with "ID:", so this shows that B knows nothing of the account
        // before the login.
        Assert.StartsWith("ID:", b.UserName, StringComparison.Ordinal);
        b.LogIn("magnus", Password);
        Assert.True(b.Host.IsShown(PopupTexts.SignedIn));
        Assert.Equal((4500, 3, "0|2|", "magnus"), (b.Coins, b.Wins, b.Sets, b.UserName));
        b.ClosePopup();
        Assert.True(b.Host.IsShown("$4,500"));
        Assert.True(b.Host.IsShown("Wins: 3"));
        Assert.True(b.Host.IsShown("magnus"));
        Assert.Equal("Logged in as: magnus", b.Cloud.loggedName!.Text);

        // A purchase on B reaches A with A's next sync.
        b.BuyAndWin(coins: 3000, sets: "0|2|3|", wins: 4);
        // A has changed nothing since its last sync, so it simply takes B's version and no
        // conflict arises.
        a.Sync();
        Assert.Equal((3000, 4, "0|2|3|"), (a.Coins, a.Wins, a.Sets));
    }

    /// <summary>
    /// The order of change and the order of arrival differ here: B changes first but reaches the
    /// service last. The time of the change decides, so A's values win although B syncs after it.
    /// </summary>
    [Fact]
    public void Changes_made_apart_are_never_lost_silently_the_later_wins_and_the_player_is_told()
    {
        using var a = Device("a");
        a.Register("magnus", Password);
        a.ClosePopup();
        using var b = Device("b");
        b.LogIn("magnus", Password);
        b.ClosePopup();

        // B changes first, without a network; A changes later and syncs.
        b.Network.IsUp = false;
        // The sync inside fails against the dead address, but the change stays in B's local
        // profile; the popup closed next is the one this attempt may leave.
        b.BuyAndWin(coins: 100, sets: "0|", wins: 1);
        b.ClosePopup();
        // Sets the two changes clearly apart in time, since the later one is to win.
        Thread.Sleep(20);
        a.BuyAndWin(coins: 5000, sets: "0|1|", wins: 7);

        b.Network.IsUp = true;
        b.Sync();
        Assert.True(b.Host.IsShown(CopyRecoveryTexts.LostChangeQuestion));
        Assert.Equal((5000, 7, "0|1|"), (b.Coins, b.Wins, b.Sets));
        var store = (ICloudStore)Server.Services.GetService(typeof(ICloudStore))!;
        // Magnus is the first account in this test's fresh database, hence id 1. Single also
        // checks that exactly one losing copy was kept.
        var kept = Assert.Single(store.LostCopiesAsync(1, ProfileSetup.ProfileFile, default).GetAwaiter().GetResult());
        Assert.NotEmpty(kept.Content);

        // The player takes the copy that lost back: it becomes the newest version, on B and then on A.
        b.PressYes();
        Assert.True(b.Host.IsShown(CopyRecoveryTexts.Restored));
        Assert.Equal((100, 1, "0|"), (b.Coins, b.Wins, b.Sets));
        b.ClosePopup();
        a.Sync();
        Assert.Equal((100, 1, "0|"), (a.Coins, a.Wins, a.Sets));
        // The newest version comes first, and its bytes equal those of the kept copy: the restore
        // brings back the whole file, not chosen values.
        var versions = store.VersionsAsync(1, ProfileSetup.ProfileFile, default).GetAwaiter().GetResult();
        Assert.Equal(kept.Content, versions[0].Content);
    }

    /// <summary>
    /// The mirror case: B changes last and also syncs last, so its own values stay and it is A's
    /// version in the cloud that gives way.
    /// </summary>
    [Fact]
    public void A_later_change_made_apart_wins_and_the_player_is_told_the_other_was_replaced()
    {
        using var a = Device("a");
        a.Register("magnus", Password);
        a.ClosePopup();
        using var b = Device("b");
        b.LogIn("magnus", Password);
        b.ClosePopup();

        // A changes and syncs; B, without a network, changes later.
        b.Network.IsUp = false;
        a.BuyAndWin(coins: 5000, sets: "0|1|", wins: 7);
        // Makes B's change the later one beyond doubt; with equal times the outcome would not be
        // settled by the rule under test.
        Thread.Sleep(20);
        b.BuyAndWin(coins: 100, sets: "0|", wins: 1);
        b.ClosePopup();

        b.Network.IsUp = true;
        b.Sync();
        Assert.True(b.Host.IsShown(PopupTexts.CloudChangeReplaced));
        Assert.Equal((100, 1, "0|"), (b.Coins, b.Wins, b.Sets));
        a.Sync();
        Assert.Equal((100, 1, "0|"), (a.Coins, a.Wins, a.Sets));
        // A's replaced copy is still among the kept versions.
        var store = (ICloudStore)Server.Services.GetService(typeof(ICloudStore))!;
        var versions = store.VersionsAsync(1, ProfileSetup.ProfileFile, default).GetAwaiter().GetResult();
        // A lower bound is enough: A's and B's versions must both be there, and the registration
        // may have stored one of its own.
        Assert.True(versions.Count >= 2);
    }

    [Fact]
    public void A_wrong_password_leaves_the_local_profile_and_the_guest_state_as_they_were()
    {
        // This device is needed only to create the account, so it is closed at once.
        using (var a = Device("a")) a.Register("magnus", Password);

        using var b = Device("b");
        b.BuyAndWin(coins: 1234, sets: "0|", wins: 2);
        // The guest name is made by the game and not known in advance, so it is remembered for the
        // comparison after the failed login.
        var guest = b.UserName;
        b.LogIn("magnus", "not-the-password");
        Assert.Equal((1234, 2, "0|", guest), (b.Coins, b.Wins, b.Sets, b.UserName));
        Assert.False(b.HasPassword);
        Assert.True(b.Host.IsShown("Wrong password."));

        // With the first message gone, the next text check can only be met by the second attempt.
        b.ClosePopup();
        b.LogIn("nobody-here", Password);
        Assert.True(b.Host.IsShown(PopupTexts.UserNotFound));
        Assert.Equal(1234, b.Coins);
    }

    [Theory]
    [InlineData("magnus", "another-password")] // the name is taken
    [InlineData("x'; DROP TABLE accounts;--", Password)] // not a user name
    public void A_registration_that_fails_leaves_the_game_a_guest(string user, string password)
    {
        using (var a = Device("a")) a.Register("magnus", Password);

        using var b = Device("b");
        var guest = b.UserName;
        b.Register(user, password, "someone@example.org");
        Assert.False(b.HasPassword);
        Assert.Equal(guest, b.UserName);
        // The address was passed to Register, so finding no key shows that a failed registration
        // stores nothing of what was typed.
        Assert.False(b.World.Storage.Files.KeyExists("Email", ProfileSetup.ProfileFile));
        Assert.Equal("Logged in as: " + guest, b.Cloud.loggedName!.Text);

        // The account that exists is untouched.
        using var c = Device("c");
        // Logging in with the first password proves that neither case replaced it or damaged the
        // account.
        c.LogIn("magnus", Password);
        Assert.True(c.HasPassword);
    }

    [Fact]
    public void Logging_out_shows_the_start_values_and_the_guest_panel()
    {
        using var a = Device("a");
        a.Register("magnus", Password);
        a.ClosePopup();
        a.BuyAndWin(coins: 4500, sets: "0|2|", wins: 3);

        // CloudLogOut is called without a task to wait for, so a completed one stands in; Await
        // still steps the host and waits for any sync that follows.
        a.Await(() =>
        {
            a.Cloud.CloudLogOut();
            return Task.CompletedTask;
        });
        Assert.True(a.Host.IsShown(PopupTexts.LoggedOut));
        Assert.False(a.HasPassword);
        Assert.StartsWith("ID:", a.UserName, StringComparison.Ordinal);
        // 6000 coins and no wins are the start values, and the sets are null because no purchase
        // record is found any more.
        Assert.Equal((6000, 0, null), (a.Coins, a.Wins, a.Sets));
        Assert.True(a.Host.IsShown("$6,000"));
        Assert.True(a.Host.IsShown("Wins: 0"));
        Assert.True(a.Host.IsShown("Loss: 0"));
        Assert.True(a.Cloud.registerLoginPart!.ActiveSelf);
        Assert.False(a.Cloud.loggedInPart!.ActiveSelf);
    }

    [Fact]
    public void Without_a_network_a_start_shows_one_error_and_play_goes_on_with_the_local_profile()
    {
        // The first game must be closed before the folder is opened again, or the second would
        // find its storage read-only.
        using (var first = Device("a"))
        {
            first.Register("magnus", Password);
            first.ClosePopup();
            first.BuyAndWin(coins: 4500, sets: "0|2|", wins: 3);
            first.World.Storage.Flush();
        }

        // Offline from the start, so the sync made while the scene loads already goes to the dead
        // address.
        using var offline = Device("a", online: false);
        Assert.Contains(offline.Host.ShownTexts(), t => t.Contains("cannot be reached", StringComparison.Ordinal));
        Assert.Equal((4500, 3, "0|2|"), (offline.Coins, offline.Wins, offline.Sets));
        offline.ClosePopup();

        offline.BuyAndWin(coins: 4000, sets: "0|2|", wins: 4);
        // This sync fails as the first did, yet the message stays away: it is shown once, not
        // after every game won.
        Assert.DoesNotContain(offline.Host.ShownTexts(), t => t.Contains("cannot be reached", StringComparison.Ordinal));
        Assert.Equal(4000, offline.Coins);
        // An unreachable service is not a refused password, so the stored login is kept for the
        // next attempt.
        Assert.True(offline.HasPassword);
    }

    [Fact]
    public void The_password_is_in_no_log_no_profile_file_and_no_database_file()
    {
        using (var a = Device("a"))
        {
            a.Register("magnus", Password);
            a.BuyAndWin(coins: 4500, sets: "0|", wins: 1);
            // The wrong password contains the right one, "Wrong-correct-horse-42", so the search
            // below would also find a logged failed attempt.
            a.LogIn("magnus", "Wrong-" + Password);
            Assert.DoesNotContain(a.Host.Log.Messages, m => m.Contains(Password, StringComparison.Ordinal));
            a.World.Storage.Flush();
        }
        // Closes the pooled SQLite connections, which would otherwise keep the database files open
        // while they are read.
        SqliteConnection.ClearAllPools();
        // The search runs over raw bytes so that it covers binary files too; Root holds the
        // service's database as well as the device's profile.
        var secret = System.Text.Encoding.UTF8.GetBytes(Password);
        foreach (var file in Directory.GetFiles(Root, "*", SearchOption.AllDirectories))
        {
            byte[] bytes;
            // SQLite may fold its write-ahead log away while the folder is listed; what is gone holds nothing.
            try { bytes = File.ReadAllBytes(file); }
            catch (FileNotFoundException) { continue; }
            Assert.True(bytes.AsSpan().IndexOf(secret) < 0, $"{Path.GetFileName(file)} holds the password");
        }
    }
}
