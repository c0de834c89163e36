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

namespace Rookery.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class ChessWindowTests
{
    private static void OwnFirstSet(string dataDirectory)
    {
        using var storage = new LocalStorage(new DataFolder(dataDirectory));
        storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
        storage.Flush();
    }

    // Set ROOKERY_KEEP_SHOTS to a folder to look at the pictures.
    private static void Keep(WindowRun run, string name)
    {
        var shots = Environment.GetEnvironmentVariable("ROOKERY_KEEP_SHOTS");
        var shot = Path.Combine(Path.GetDirectoryName(run.DataDirectory)!, "shots", "last.png");
        if (!string.IsNullOrEmpty(shots) && File.Exists(shot)) File.Copy(shot, Path.Combine(shots, name), overwrite: true);
    }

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
}
