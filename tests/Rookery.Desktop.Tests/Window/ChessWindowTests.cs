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

public sealed class ChessWindowTests
{
    private static void OwnFirstSet(string dataDirectory)
    {
        using var storage = new LocalStorage(new DataFolder(dataDirectory));
        storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
        storage.Flush();
    }

    // Plays the clicks headless first to learn where each square is on screen at that moment (the
    // camera turns with the side to move), and writes them as an input script for the window.
    private static string ScriptFor(IEnumerable<string> clicks)
    {
        var folder = Directory.CreateTempSubdirectory("rookery-script-").FullName;
        OwnFirstSet(folder);
        using var host = new HeadlessHost(1280, 720, GameSetup.Configure, folder);
        host.LoadScene(ChessScene.Name);
        host.Step(3);
        var script = new StringBuilder();
        var frame = 20;
        void Click(Vector2 p)
        {
            script.Append(CultureInfo.InvariantCulture, $"{frame} click {p.X:0} {p.Y:0}\n");
            host.Click(p);
            host.Step(8);
            frame += 10;
        }
        Click(host.CenterOf(host.FindButton(ChessScreens.LocalGameText)!));
        foreach (var square in clicks)
        {
            using (host.World.MakeCurrent())
            {
                var board = ChessUIManager.Instance!.chessController!.board!;
                BoardNotation.TryParseSquare(square, out var coords);
                var screen = host.World.MainCamera!.WorldToScreenPoint(board.CalculatePositionFromCoords(coords));
                Click(new Vector2(screen.X, screen.Y));
            }
        }
        return script.ToString();
    }

    [WindowFact]
    public void An_opening_played_with_the_mouse_shows_the_board_pieces_and_markers()
    {
        var script = ScriptFor(["e2", "e4", "e7", "e5", "g1"]);

        var run = WindowRunner.RunScene(ChessScene.Name, frames: 150, inputScript: script, prepareData: OwnFirstSet);

        // Set ROOKERY_KEEP_SHOTS to a folder to look at the picture.
        var shots = Environment.GetEnvironmentVariable("ROOKERY_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(shots))
            File.WriteAllBytes(Path.Combine(shots, "opening.png"), File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(run.DataDirectory)!, "shots", "last.png")));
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
