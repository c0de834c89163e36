/*
 * Plays whole sessions through the screen: every test starts a ChessSceneDriver on the instance's
 * data folder, clicks captions as a player would, and judges the result by shown texts, open
 * screens and whether a chess controller exists. xUnit builds a new instance of the class for each
 * test, so the folder in `_data` is fresh each time and state passes between two drivers only
 * inside the restart test. Tests that pass ownFirstSet: false begin without a piece set and must
 * get one in the shop before a game can start; the Escape test leaves it at its default.
 */
using Rookery.Engine.UI;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.UI;
using Rookery.Game.UI.Play;
using Rookery.Game.UI.Shop;

namespace Rookery.Game.Tests.Scenes;

// A new player from the first start to a finished game, then a second start on the same data folder.
public sealed class NewPlayerJourneyTests : IDisposable
{
    /// <summary>
    /// Created when xUnit constructs the instance, so coins or sets bought in one test cannot reach
    /// another.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("rookery-journey-").FullName;

    public void Dispose()
    {
        // Runs after the test method, whose using scopes have already closed the drivers. An
        // IOException, for instance from a file still held open, only leaves a temporary folder
        // behind and does not fail the test; other exceptions still come through.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_new_player_buys_a_set_plays_a_game_and_finds_it_all_again_after_a_restart()
    {
        // This scope has to end before the second driver opens the folder: a game started while
        // another holds the profile can only read it, and the restart would then not be a plain
        // one.
        using (var game = new ChessSceneDriver(ownFirstSet: false, dataDirectory: _data))
        {
            var host = game.Host;
            Assert.True(game.IsScreenOpen(ScreenNames.ModeSelection));
            foreach (var text in new[] { "$6,000", "Wins: 0", "Loss: 0", "Rank: 0", ChessScreens.LocalGameText, ChessScreens.OnlineText, ChessScreens.ShopText, ChessScreens.QuitText })
                Assert.True(host.IsShown(text), $"'{text}' is not shown");
            // Only the prefix is checked because the rest of the id differs from one profile to
            // the next.
            Assert.Contains(host.ShownTexts(), t => t.StartsWith("ID:", StringComparison.Ordinal));

            // No set owned: a local game offers the shop's free set, online play refuses with the popup.
            host.ClickOn(ChessScreens.LocalGameText);
            Assert.True(host.IsShown(FirstSetGuide.Question));
            // A null Controller shows that no game was started behind the question.
            Assert.Null(game.Controller);
            host.ClickOn(PopupTexts.No);
            host.ClickOn(ChessScreens.OnlineText);
            Assert.True(host.IsShown(PopupTexts.NeedToBuyPieces));
            host.ClickOn(PopupTexts.Ok);
            // Checked after the popup is closed, so the refused click must not have opened the
            // connect screen underneath it either.
            Assert.False(game.IsScreenOpen(ScreenNames.Connect));

            // The shop: a set that costs coins, bought with the starting coins.
            host.ClickOn(ChessScreens.ShopText);
            Assert.True(game.IsScreenOpen(ScreenNames.Shop));
            host.ClickOn("Modern");
            // The buy button is looked up by element name, not by caption. The set clicked just
            // before is the one it buys, so the order of the two clicks matters.
            host.ClickOn(host.FindElement<Button>(ShopScreenBuilder.BuyButtonName)!);
            // One click both buys and selects: the caption is there with no further step, and
            // $6,000 - $4,500 gives a price of $1,500.
            Assert.True(host.IsShown("Selected"));
            Assert.True(host.IsShown("$4,500"));
            host.ClickOn(ShopScreenBuilder.BackCaption);
            Assert.True(game.IsScreenOpen(ScreenNames.ModeSelection));
            Assert.True(host.IsShown("$4,500"));

            // A local game to its end.
            game.StartLocalGame();
            Assert.NotNull(game.Controller);
            // The object on White's king square carries the name of its set, which proves that the
            // bought set was placed on the board and not merely marked as owned.
            Assert.StartsWith("Modern", game.At("e1")!.SceneObject.Name, StringComparison.Ordinal);
            // Fool's mate, the shortest way to a finished game: four half-moves, the last one
            // Black's queen giving mate on h4.
            game.Moves("f2-f3", "e7-e5", "g2-g4", "d8-h4");
            Assert.True(host.IsShown("Black Win!"));

            // Restart, then back to the menu.
            host.ClickOn(ChessScreens.PlayAgainText);
            Assert.True(game.IsScreenOpen(ScreenNames.Singleplayer));
            // Black made the last move of the finished game, so White being active shows that the
            // turn was reset too.
            Assert.Equal(TeamColor.White, game.Controller!.activePlayer!.team);
            game.LeaveGame();
            Assert.True(game.IsScreenOpen(ScreenNames.ModeSelection));
            // A local game changes no counter.
            Assert.True(host.IsShown("Wins: 0"));
            Assert.True(host.IsShown("Loss: 0"));
        }

        using (var again = new ChessSceneDriver(ownFirstSet: false, dataDirectory: _data))
        {
            var host = again.Host;
            // Checked before any click, so the balance can only come from what the first session
            // stored in the folder.
            Assert.True(host.IsShown("$4,500"));
            Assert.True(host.IsShown("Wins: 0"));
            Assert.True(host.IsShown("Rank: 0"));

            host.ClickOn(ChessScreens.ShopText);
            // Nothing is bought in this session; the caption shows that ownership and selection
            // both survived the restart.
            Assert.True(host.IsShown("Selected"));
            host.ClickOn(ShopScreenBuilder.BackCaption);

            again.StartLocalGame();
            Assert.StartsWith("Modern", again.At("e1")!.SceneObject.Name, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Too_few_coins_show_the_popup_and_change_nothing()
    {
        using var game = new ChessSceneDriver(ownFirstSet: false, dataDirectory: _data);
        var host = game.Host;
        host.ClickOn(ChessScreens.ShopText);
        host.ClickOn("Royal");
        host.ClickOn(host.FindElement<Button>(ShopScreenBuilder.BuyButtonName)!);
        host.ClickOn("Geometric");
        // The second purchase is the one refused: the first leaves $1,000 of the starting $6,000,
        // and that same balance must still be shown after the popup.
        host.ClickOn(host.FindElement<Button>(ShopScreenBuilder.BuyButtonName)!);

        Assert.True(host.IsShown("You don't have enought money!"));
        Assert.True(host.IsShown("$1,000"));
    }

    [Fact]
    public void A_new_player_wanting_a_game_is_shown_the_free_set_in_the_shop_and_then_plays()
    {
        using var game = new ChessSceneDriver(ownFirstSet: false, dataDirectory: _data);
        var host = game.Host;

        host.ClickOn(ChessScreens.LocalGameText);
        host.ClickOn(PopupTexts.Yes);
        // Gives the answer a few frames to open the shop before the screen is checked.
        host.Step(3);
        Assert.True(game.IsScreenOpen(ScreenNames.Shop));
        // The shop fills its shelf first; the pointer comes once the free set's card stands there.
        host.Step(30);
        Assert.True(host.IsShown(FirstSetGuide.PointerText));
        var pointer = host.FindShownText(FirstSetGuide.PointerText)!;
        // The free set's card is found through its price text; the button around that text gives
        // the card's rectangle.
        var free = host.FindShownText(Rookery.Game.Profile.Shop.ShopPrices.Free)!;
        // Y grows downwards, so "above" means the pointer's bottom edge has the smaller value. An
        // overlap of 20 is allowed: with the card's top at 300, the pointer may reach down to 320.
        Assert.True(host.RectOf(pointer).Bottom <= host.RectOf(free.GetComponentInParent<Button>()!).Y + 20, "the pointer is not above the free set");

        // A click on the price is enough to get the free set, with no press on the buy button: the
        // local game below could not start without a set.
        host.ClickOn(Rookery.Game.Profile.Shop.ShopPrices.Free);
        host.Step(2);
        Assert.False(host.IsShown(FirstSetGuide.PointerText));
        host.ClickOn(ShopScreenBuilder.BackCaption);
        game.StartLocalGame();
        Assert.NotNull(game.Controller);
        // Looks at the whole run, so an error logged while the shop or the pointer was set up
        // fails the test even if the screen looked right.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void Escape_asks_before_quitting_on_the_menu_and_goes_back_elsewhere()
    {
        // Keeps the default for ownFirstSet, which lets StartLocalGame work below without a
        // purchase first.
        using var game = new ChessSceneDriver(dataDirectory: _data);
        var host = game.Host;

        host.PressKey(Engine.Input.Key.Escape);
        Assert.True(host.IsShown(PopupTexts.QuitQuestion));
        host.PressKey(Engine.Input.Key.Escape);
        Assert.False(host.IsShown(PopupTexts.QuitQuestion));
        // Closing the question with Escape has to count as a "no"; the last lines of the test show
        // that only the answer Yes sets QuitRequested.
        Assert.False(game.World.QuitRequested);

        host.ClickOn(ChessScreens.ShopText);
        host.PressKey(Engine.Input.Key.Escape);
        Assert.True(game.IsScreenOpen(ScreenNames.ModeSelection));

        // In a game under way Esc asks before leaving; Esc again closes the question first and the game goes on.
        game.StartLocalGame();
        game.Move("e2-e4");
        host.PressKey(Engine.Input.Key.Escape);
        Assert.True(host.IsShown(ChessUIManager.LeaveQuestion));
        host.PressKey(Engine.Input.Key.Escape);
        Assert.False(host.IsShown(ChessUIManager.LeaveQuestion));
        // The controller is still there, so asking and cancelling did not end the game. Only the
        // next Escape, answered with Yes, clears it.
        Assert.NotNull(game.Controller);
        host.PressKey(Engine.Input.Key.Escape);
        host.ClickOn(PopupTexts.Yes);
        Assert.Null(game.Controller);
        Assert.True(game.IsScreenOpen(ScreenNames.ModeSelection));

        host.PressKey(Engine.Input.Key.Escape);
        host.ClickOn(PopupTexts.Yes);
        Assert.True(game.World.QuitRequested);
    }
}
