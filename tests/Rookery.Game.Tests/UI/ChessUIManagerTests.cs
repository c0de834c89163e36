/*
 * Checks the chess UI manager's counters, rank and screen changes, for normal play and for damaged
 * data. The rank tests call a static method directly; the others start a full chess scene, act on
 * its UI through game.Run and read the texts, open screens and stored files. Counts are stored
 * under the manager's own keys, so a test can plant a value there first and load it again
 * afterwards.
 */
using Rookery.Game.Framework.Singletons;
using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Online;
using Rookery.Game.Tests.Scenes;
using Rookery.Game.UI;

namespace Rookery.Game.Tests.UI;

public sealed class ChessUIManagerTests
{
    /// <summary>
    /// The division drops the fraction: 3 wins and 1 loss give 4 / 3 = 1, 10 and 2 give 11 / 4 = 2,
    /// and 0 and 5 give 1 / 7 = 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(3, 1, 1)]
    [InlineData(10, 2, 2)]
    [InlineData(0, 5, 0)]
    public void Rank_is_wins_plus_one_over_losses_plus_two(int wins, int losses, int rank) =>
        Assert.Equal(rank, ChessUIManager.Rank(wins, losses));

    // A damaged or edited profile can hold any count: a negative one counts as none, and nothing wraps.
    [Theory]
    [InlineData(0, -2, 0)]
    [InlineData(10, -1, 5)]
    [InlineData(7, int.MinValue, 4)]
    [InlineData(-5, 3, 0)]
    [InlineData(int.MinValue, int.MinValue, 0)]
    [InlineData(int.MaxValue, 0, 1 << 30)]
    [InlineData(int.MaxValue - 1, -2, (1 << 30) - 1)]
    [InlineData(int.MaxValue, int.MaxValue, 0)]
    public void Rank_of_nonsense_counts_is_a_plain_non_negative_number(int wins, int losses, int rank) =>
        Assert.Equal(rank, ChessUIManager.Rank(wins, losses));

    /// <summary>
    /// Wins and losses are shown as stored, with grouping, even when negative; just the rank treats
    /// a negative as none. It is shown ungrouped: int.MaxValue wins and no losses give 2147483648 /
    /// 2 = 1073741824, a sum that would overflow an int.
    /// </summary>
    [Theory]
    [InlineData(0, -2, "Wins: 0", "Loss: -2", "Rank: 0")]
    [InlineData(int.MaxValue, 0, "Wins: 2,147,483,647", "Loss: 0", "Rank: 1073741824")]
    [InlineData(int.MinValue, int.MaxValue, "Wins: -2,147,483,648", "Loss: 2,147,483,647", "Rank: 0")]
    public void A_profile_refresh_shows_any_stored_counts(int wins, int losses, string winsText, string lossText, string rankText)
    {
        using var game = new ChessSceneDriver();
        var ui = game.UI;
        // Both counts are planted before the refresh, which has to pick them up from storage.
        game.World.Storage.Files.Save(ChessUIManager.WinsKey, wins);
        game.World.Storage.Files.Save(ChessUIManager.LossKey, losses);
        game.Run(() => ui.UpdatePlayer(false));

        Assert.Equal((winsText, lossText, rankText), (ui.winsText!.Text, ui.losesText!.Text, ui.rankText!.Text));
    }

    /// <summary>
    /// Results are held at the int limits and do not wrap: -10 less int.MaxValue would be
    /// -2147483657, so it stops at int.MinValue. In the row with both amounts at int.MaxValue the
    /// result is the add alone; applying the removal after it would have given 0.
    /// </summary>
    [Theory]
    [InlineData(ChessUIManager.MoneyKey, int.MaxValue, 1, 0, int.MaxValue)]
    [InlineData(ChessUIManager.MoneyKey, int.MaxValue - 5, 10000, 0, int.MaxValue)]
    [InlineData(ChessUIManager.MoneyKey, int.MinValue, 0, 1, int.MinValue)]
    [InlineData(ChessUIManager.MoneyKey, -10, 0, int.MaxValue, int.MinValue)]
    [InlineData(ChessUIManager.MoneyKey, 100, int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(ChessUIManager.WinsKey, int.MaxValue, 1, 0, int.MaxValue)]
    [InlineData(ChessUIManager.WinsKey, int.MinValue, 0, 200, int.MinValue)]
    [InlineData(ChessUIManager.LossKey, int.MaxValue, 100, 0, int.MaxValue)]
    [InlineData(ChessUIManager.LossKey, -2, 1, 0, -1)]
    public void Counters_stop_at_the_integer_limits(string key, int stored, int add, int remove, int expected)
    {
        using var game = new ChessSceneDriver();
        var ui = game.UI;
        var files = game.World.Storage.Files;
        files.Save(key, stored);

        // The last arm serves LossKey, the one other key in the rows. Each method returns the new
        // value, which is compared with the expected one and with the file.
        var shown = game.Run(() => key switch
        {
            ChessUIManager.MoneyKey => ui.Money(add, remove, ChessUIManager.StartingMoney),
            ChessUIManager.WinsKey => ui.Wins(add, remove, 0),
            _ => ui.Loss(add, remove, 0),
        });
        game.Run(ui.UpdateUserRank);

        Assert.Equal(expected, shown);
        Assert.Equal(expected, files.Load(key, 0));
        // Cuts off the label and parses the rest. int.Parse in its default style rejects group
        // separators, so this also requires an ungrouped rank.
        Assert.True(int.Parse(ui.rankText!.Text["Rank: ".Length..], System.Globalization.CultureInfo.InvariantCulture) >= 0);
    }

    [Fact]
    public void Counters_add_before_they_remove_and_show_grouped_values()
    {
        using var game = new ChessSceneDriver();
        var ui = game.UI;

        // With both amounts given, just the add counts: 6000 + 5 = 6005. The next call, with no
        // add, starts from 6005 and takes off 3, which shows that the first removal was skipped
        // and not put off.
        Assert.Equal(6005, game.Run(() => ui.Money(5, 3, 6000)));
        Assert.Equal(6002, game.Run(() => ui.Money(0, 3, 6000)));
        game.Run(() => ui.TestAddWins());
        Assert.Equal("Wins: 200", ui.winsText!.Text);
        // 200 wins and no losses give 201 / 2 = 100.
        Assert.Equal("Rank: 100", ui.rankText!.Text);
        Assert.Equal("$6,002", ui.moneyText!.Text);
    }

    [Theory]
    [InlineData(TeamColor.White, false, true)]
    [InlineData(TeamColor.Black, true, false)]
    public void Restricting_a_colour_disables_only_its_button(TeamColor taken, bool whiteStays, bool blackStays)
    {
        using var game = new ChessSceneDriver();
        var ui = game.UI;
        // The argument is the colour already taken, so White turns off the white button and leaves
        // the black one usable.
        game.Run(() => ui.RestrictTeamChoice(taken));
        Assert.Equal(whiteStays, ui.whiteTeamButtonButton!.Interactable);
        Assert.Equal(blackStays, ui.blackTeamButtonButton!.Interactable);
    }

    [Fact]
    public void A_draw_shows_its_text_and_changes_no_counter()
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();
        game.Run(() => game.UI.OnGameDrawn());
        game.Host.Step();

        Assert.True(game.Host.IsShown(ChessUIManager.DrawText));
        Assert.True(game.IsScreenOpen(ScreenNames.GameOver));
        // The default of 0 means a counter that was never saved passes just like one saved as 0.
        Assert.Equal(0, game.World.Storage.Files.Load(ChessUIManager.WinsKey, 0));
        Assert.Equal(0, game.World.Storage.Files.Load(ChessUIManager.LossKey, 0));
    }

    // Damaged content can leave a set the shop lists with no piece templates: the game is taken down
    // at once and the player told, rather than left on an empty board.
    [Fact]
    public void A_game_whose_pieces_cannot_be_made_does_not_start()
    {
        using var game = new ChessSceneDriver();
        // Set 0 is the one a fresh profile plays with. It is emptied before the game starts, since
        // that is when its pieces are made.
        Rookery.Game.Content.ChessContent.Get(game.World)!.ShopItems.shopData[0].pieceTemplates = [];

        game.StartLocalGame();

        Assert.Null(game.Controller);
        // A null Controller alone would not show a controller object left behind in the scene, so
        // the live roots are searched as well.
        Assert.DoesNotContain(game.World.Roots, r => r.IsAlive() && r.GetComponent<Rookery.Game.Chess.Controllers.ChessGameController>() is not null);
        Assert.True(game.Host.IsShown(ChessUIManager.NoPiecesText));
        Assert.True(game.IsScreenOpen(ScreenNames.ModeSelection));
        Assert.False(game.IsScreenOpen(ScreenNames.Singleplayer));
        // Taking down the failed game must still leave the spawn manager with a live board.
        Assert.True(game.Run(() => SceneManagers.Find<Rookery.Game.Chess.Layout.SpawnManager>(game.World)!.board.IsAlive()));
    }

    // The back control names its screen; with none wired, or one that is gone, it goes to the menu.
    [Theory]
    [InlineData(ScreenNames.Shop, ScreenNames.Shop)]
    [InlineData(null, ScreenNames.ModeSelection)]
    [InlineData("gone", ScreenNames.ModeSelection)]
    public void Back_ends_the_game_and_opens_the_screen_its_control_names(string? target, string opened)
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();
        Assert.NotNull(game.Controller);
        var ui = game.UI;
        // The three cases differ: no reference at all, a reference to a destroyed screen, and a
        // live screen found by name.
        var menu = game.Run(() => target switch
        {
            null => null,
            "gone" => Gone(game.World),
            _ => game.World.FindObject(target),
        });

        game.Run(() => ui.BackBtn(menu));
        game.Host.Step();

        Assert.Null(game.Controller);
        Assert.True(game.IsScreenOpen(opened));
        Assert.False(game.Run(() => SceneManagers.Find<UiUtils>(game.World)!.IsLoadingShown));
    }

    /// <summary>
    /// Returns a reference that is not null although its object is destroyed, so a plain null check
    /// in the back handler would let it through.
    /// </summary>
    private static SceneObject Gone(World world)
    {
        var screen = world.CreateObject("Old screen");
        world.Destroy(screen);
        return screen;
    }

    /// <summary>
    /// A room that is always joined, with a fixed local colour. Apart from noting that the room was
    /// left, its methods do nothing.
    /// </summary>
    private sealed class FakeRoom(TeamColor local) : IOnlineMatchmaking
    {
        public bool InRoom => true;
        public TeamColor? LocalTeam => local;
        public bool Left { get; private set; }
        public void SetPlayerLevel(ChessLevel level) { }
        public void Connect() { }
        public void SetPlayerTeam(TeamColor team) { }
        public void LeaveRoomAndDisconnect() => Left = true;
    }

    /// <summary>
    /// White wins in both rows, so the local colour alone decides between a win and a loss, and
    /// just the matching counter goes up.
    /// </summary>
    [Theory]
    [InlineData(TeamColor.White, "White", ChessUIManager.WonText, 1, 0)]
    [InlineData(TeamColor.Black, "White", ChessUIManager.LostText, 0, 1)]
    public void An_online_result_counts_for_the_local_side(TeamColor local, string winner, string text, int wins, int losses)
    {
        using var game = new ChessSceneDriver();
        var ui = game.UI;
        // Set before the result is reported, because the winner is judged against this room's
        // local team.
        ui.networkManager = new FakeRoom(local);
        game.Run(() => ui.OnGameFinished(winner));
        game.Host.Step();

        Assert.Equal(text, ui.finishText!.Text);
        Assert.Equal(wins, game.World.Storage.Files.Load(ChessUIManager.WinsKey, 0));
        Assert.Equal(losses, game.World.Storage.Files.Load(ChessUIManager.LossKey, 0));
    }
}
