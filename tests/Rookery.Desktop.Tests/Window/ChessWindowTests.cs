using System.Globalization;
using System.Numerics;
using System.Text;
using Rookery.Engine.Hosting;
using Rookery.Engine.Storage;
using Rookery.Engine.UI;
using Rookery.Game;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Profile;
using Rookery.Game.UI;
using static Rookery.Desktop.Tests.Window.WindowFixtures;

namespace Rookery.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class ChessWindowTests
{
    private static void AssertShown(WindowRun run, params string[] texts)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(run.State);
        Assert.Equal(0, run.State!.Errors);
        foreach (var text in texts) Assert.Contains(text, run.State.Texts);
        Assert.NotNull(run.Screenshot);
        Assert.True(Pictures.BrightnessVariance(run.Screenshot!) > 100);
    }

    [WindowFact]
    public void A_new_player_sees_the_menu_the_shop_and_after_a_game_its_result()
    {
        var menu = WindowRunner.RunScene(ChessScene.Name, frames: 60);
        Keep(menu, "mode-selection.png");
        AssertShown(menu, "$6,000", "Wins: 0", "Loss: 0", "Rank: 0", ChessScreens.LocalGameText, ChessScreens.ShopText);

        using var recorder = new ScriptRecorder();
        recorder.ClickOn(ChessScreens.ShopText);
        var shop = WindowRunner.RunScene(ChessScene.Name, frames: recorder.FramesNeeded + 60, inputScript: recorder.Script, quality: 0);
        Keep(shop, "shop.png");
        AssertShown(shop, "Classic", "Modern", "Geometric", "Royal", "$1,500");

        recorder.ClickOn("Free").ClickOn(Rookery.Game.UI.Shop.ShopScreenBuilder.BackCaption).ClickOn(ChessScreens.LocalGameText)
            .ClickSquares("f2", "f3", "e7", "e5", "g2", "g4", "d8", "h4");
        var over = WindowRunner.RunScene(ChessScene.Name, frames: recorder.FramesNeeded, inputScript: recorder.Script, quality: 0);
        Keep(over, "game-over.png");
        AssertShown(over, "Black Win!", ChessScreens.PlayAgainText);
    }

    [WindowFact]
    public void An_opening_played_with_the_mouse_shows_the_board_pieces_and_markers()
    {
        using var recorder = new ScriptRecorder(OwnFirstSet);
        recorder.ClickOn(ChessScreens.LocalGameText).ClickSquares("e2", "e4", "e7", "e5", "g1");

        var run = WindowRunner.RunScene(ChessScene.Name, frames: recorder.FramesNeeded, inputScript: recorder.Script, prepareData: OwnFirstSet);

        Keep(run, "opening.png");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(run.State);
        Assert.Equal(0, run.State!.Errors);
        Assert.Contains("White to move", run.State.Texts);
        Assert.Contains(ChessScreens.RestartText, run.State.Texts);
        Assert.NotNull(run.Screenshot);
        Assert.True(Pictures.DistinctColours(run.Screenshot!) > 150, $"{Pictures.DistinctColours(run.Screenshot!)} colours");
        Assert.True(Pictures.BrightnessVariance(run.Screenshot!) > 100, $"variance {Pictures.BrightnessVariance(run.Screenshot!)}");
    }

    private static readonly string[] FoolsMate = ["f2", "f3", "e7", "e5", "g2", "g4", "d8", "h4"];

    private static WindowRun Play(ScriptRecorder recorder, string keepAs, params string[] texts) =>
        Play(recorder, 0, keepAs, texts);

    private static WindowRun Play(ScriptRecorder recorder, int extraFrames, string keepAs, params string[] texts)
    {
        var run = WindowRunner.RunScene(ChessScene.Name, frames: recorder.FramesNeeded + extraFrames, inputScript: recorder.Script,
            prepareData: OwnFirstSet, quality: 0);
        Keep(run, keepAs);
        AssertShown(run, texts);
        return run;
    }

    // The showcase is rebuilt whenever the game bar closes (at game over, and as a game begins again),
    // so these pictures are held against pictures of the same view taken before it ever was.
    [WindowFact]
    public void Game_over_and_a_game_begun_again_show_only_the_games_own_board_and_pieces()
    {
        using var started = new ScriptRecorder(OwnFirstSet);
        started.ClickOn(ChessScreens.LocalGameText);
        var start = Play(started, "game-start.png", "White to move").Screenshot!;
        // The move list stands beside the board while a game is played, and goes with the game bar.
        var moveList = started.Host.RectOf(started.Host.FindElement<Image>("MoveList")!);

        using var opened = new ScriptRecorder(OwnFirstSet);
        // Black's last move is elsewhere, so e7 is as empty as at the mate and not tinted as a last move's square.
        opened.ClickOn(ChessScreens.LocalGameText).ClickSquares(FoolsMate[..6]).ClickSquares("a7", "a6");
        var opening = Play(opened, "opening-e7-empty.png", "White to move").Screenshot!;

        using var mated = new ScriptRecorder(OwnFirstSet);
        mated.ClickOn(ChessScreens.LocalGameText).ClickSquares(FoolsMate);
        var footprint = mated.GameFootprint();
        var e7 = mated.ScreenPointOf("e7");
        var over = Play(mated, "game-over-own-board.png", "Black Win!").Screenshot!;
        mated.ClickOn(ChessScreens.PlayAgainText);
        var again = Play(mated, "play-again.png", "White to move").Screenshot!;

        using var restarted = new ScriptRecorder(OwnFirstSet);
        restarted.ClickOn(ChessScreens.LocalGameText).ClickSquares("e2", "e4").ClickOn(ChessScreens.RestartText);
        var restart = Play(restarted, "restart.png", "White to move").Screenshot!;

        // Below the bars, away from the game's own board and pieces, only the table and the background.
        var beside = Pictures.MeanDifference(start, over, (x, y) => y > 90
            && (x < footprint.X - 4 || x > footprint.Right + 4 || y < footprint.Y - 4 || y > footprint.Bottom + 4)
            && !(x > moveList.X - 4 && x < moveList.Right + 4 && y > moveList.Y - 4 && y < moveList.Bottom + 4));
        Assert.True(beside < 1, $"beside the board the game-over picture differs from the start by {beside:0.00}");
        // The square the mate emptied shows as empty as it did before the mate.
        var square = Pictures.MeanDifference(opening, over, (x, y) => Math.Abs(x - e7.X) <= 10 && Math.Abs(y - e7.Y) <= 8);
        Assert.True(square < 4, $"e7 at game over differs from e7 emptied by the opening by {square:0.00}");
        // A game begun again is the first game's start, pixel for pixel below the bar.
        foreach (var (name, picture) in new[] { ("Play again", again), ("Restart", restart) })
        {
            var difference = Pictures.MeanDifference(start, picture, (_, y) => y > 90);
            Assert.True(difference < 1, $"after {name} the start differs from the first game's by {difference:0.00}");
        }
    }

    // The panels are see-through: what stands under them shows, so they must look as on a fresh start.
    [WindowFact]
    public void Back_at_the_menu_after_a_game_left_on_blacks_turn_the_showcase_stands_clear_of_the_panels()
    {
        using var fresh = new ScriptRecorder(OwnFirstSet);
        var menu = Play(fresh, 60, "menu-fresh.png", ChessScreens.LocalGameText).Screenshot!;

        using var left = new ScriptRecorder(OwnFirstSet);
        left.ClickOn(ChessScreens.LocalGameText).ClickSquares("e2", "e4").ClickOn(ChessScreens.MenuText).ClickOn(PopupTexts.Yes);
        // Time for the glide back to the menus' view.
        var back = Play(left, 120, "back-to-menu.png", ChessScreens.LocalGameText, "Wins: 0").Screenshot!;

        var panels = new[] { "ProfileBar", "Menu" }.Select(name => left.Host.RectOf(left.Host.FindElement<Image>(name)!)).ToList();
        var under = Pictures.MeanDifference(menu, back, (x, y) => panels.Any(p => p.Contains(new Vector2(x, y))));
        Assert.True(under < 0.2, $"the menu's panels differ from a fresh start's by {under:0.00}: something stands under them");
        var free = new UIRect(panels[1].Right + 20, panels[0].Bottom + 20, 1260 - panels[1].Right - 20, 700 - panels[0].Bottom - 20);
        var shown = Pictures.BrightnessVariance(back, (x, y) => free.Contains(new Vector2(x, y)));
        Assert.True(shown > 300, $"beside the panels the menu shows no showcase (brightness variance {shown:0})");
    }
}
