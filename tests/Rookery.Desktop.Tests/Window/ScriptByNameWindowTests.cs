/*
 * Runs input scripts that name buttons, squares and texts in the real window, then checks the exit
 * code, errors, output and picture. The opening test takes its pixel positions from a headless
 * game, since the window reports none, and compares how much black or white piece shows at each
 * square. The other two tests use the render-check scene, where no chess game runs: one for names
 * that cannot be found, one for the focus hooks.
 */
using System.Numerics;
using Rookery.Desktop.Startup;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.Storage;
using Rookery.Engine.UI;
using Rookery.Game;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Profile;
using Rookery.Game.UI;
using StbImageSharp;
using static Rookery.Desktop.Tests.Window.WindowFixtures;

namespace Rookery.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class ScriptByNameWindowTests
{
    // Where White's camera shows these squares once a game stands, learnt from a headless copy of the game.
    private static Dictionary<string, Vector2> SquaresSeenByWhite(params string[] squares)
    {
        // Prepared with the same data as the window run, so that both start the game from the same
        // profile.
        using var recorder = new ScriptRecorder(OwnFirstSet);
        var host = recorder.Host;
        host.ClickOn(ChessScreens.LocalGameText);
        host.Step(120);
        using var current = host.World.MakeCurrent();
        // The world may hold other boards, so the one with a live controller is taken; Single
        // throws if there is none or more than one.
        var board = host.World.FindAll<Board>().Single(b => b.chessController.IsAlive());
        var camera = host.World.MainCamera!;
        var points = new Dictionary<string, Vector2>();
        foreach (var square in squares)
        {
            BoardNotation.TryParseSquare(square, out var coords);
            var p = camera.WorldToScreenPoint(board.CalculatePositionFromCoords(coords));
            points[square] = new Vector2(p.X, p.Y);
        }
        return points;
    }

    // Shares of a box just above a square's centre (where a standing piece shows) that read as a black
    // piece (dark) and as a white one (bright and nearly grey, unlike the light squares' yellow wood).
    private static (double Dark, double White) PieceShares(ImageResult shot, Vector2 square)
    {
        // The box is 28 pixels wide and high and ends just above the centre row, so n always comes
        // to 784.
        const int half = 14;
        int dark = 0, white = 0, n = 0;
        for (int y = (int)square.Y - 2 * half; y < (int)square.Y; y++)
        {
            for (int x = (int)square.X - half; x < (int)square.X + half; x++, n++)
            {
                var i = (y * shot.Width + x) * 3;
                int r = shot.Data[i], g = shot.Data[i + 1], b = shot.Data[i + 2];
                var brightness = 0.299 * r + 0.587 * g + 0.114 * b;
                if (brightness < 70) dark++;
                // (200, 195, 180) has brightness 195 and a red-blue gap of 20, so it counts as
                // white. Yellowish (220, 190, 140) is as bright, but its gap of 80 rules it out.
                if (brightness > 170 && r - b < 35) white++;
            }
        }
        return ((double)dark / n, (double)white / n);
    }

    [WindowFact]
    public void An_opening_played_by_names_moves_the_pawns_it_names()
    {
        const string script = """
            1 wait-text Local game limit 300
            1 press Local game
            1 wait-text White to move
            10 square e2
            20 square e4
            21 wait-text Black to move
            30 square e7
            40 square e5
            41 wait-text White to move
            # the camera turns back to White's side before the picture
            120 quit
            """;

        var run = WindowRunner.RunScene(ChessScene.Name, frames: 3000, inputScript: script, prepareData: OwnFirstSet, quality: 0);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(run.State);
        Assert.Equal(0, run.State.Errors);
        Assert.Contains("White to move", run.State.Texts);
        Assert.Contains(ChessScreens.RestartText, run.State.Texts);
        var shot = run.Screenshot;
        Assert.NotNull(shot);
        // These points come from a game with no moves made. They fit the screenshot only because
        // it is White's turn again and the camera has had time to turn back.
        var squares = SquaresSeenByWhite("e2", "e4", "e5", "e7", "d2", "d7");
        var shares = squares.ToDictionary(s => s.Key, s => PieceShares(shot, s.Value));
        var report = string.Join(", ", shares.Select(s => $"{s.Key} dark {s.Value.Dark:0.00} white {s.Value.White:0.00}"));

        // The pawns left e2 and e7 for e4 and e5; their neighbours on d2 and d7 stayed.
        Assert.True(shares["e4"].White > shares["e2"].White + 0.1, report);
        // The margin of 0.1 is about 78 of the box's 784 pixels. Comparing squares within one
        // picture avoids fixing an absolute share for a piece.
        Assert.True(shares["d2"].White > shares["e2"].White + 0.1, report);
        Assert.True(shares["e5"].Dark > shares["e7"].Dark + 0.1, report);
        Assert.True(shares["d7"].Dark > shares["e7"].Dark + 0.1, report);
    }

    [WindowFact]
    public void A_name_that_finds_nothing_is_an_error_line_and_ends_the_run()
    {
        var cases = new (string Line, string Message)[]
        {
            ("10 press Options", "input.txt line 2: nothing on screen reads 'Options' (shown: Render check |"),
            ("10 square e2", "input.txt line 2: there is no game running to press square e2 on; the script stops here."),
            ("10 wait-text Checkmate limit 20", "input.txt line 2: 'Checkmate' did not appear within 20 frames; the script stops here."),
        };
        foreach (var (line, message) in cases)
        {
            var run = WindowRunner.RunScene("render-check", frames: 200, inputScript: $"5 press Button\n{line}\n100 quit\n");

            Assert.True(run.ExitCode == 1, run.ToString());
            Assert.Contains(message, run.Output);
            Assert.NotNull(run.State);
            Assert.Equal(1, run.State.Errors);
            // A press or square fails in its own frame, 10. The wait covers 20 frames from 10 on,
            // so it gives up at 10 + 20 - 1 = 29. Neither reaches the quit at 100.
            Assert.Equal(line.Contains("wait", StringComparison.Ordinal) ? 29 : 10, run.State.Frames);
            Assert.NotNull(run.Screenshot);
        }
    }

    [WindowFact]
    public void Losing_and_regaining_the_focus_fires_the_pause_hooks_once_each()
    {
        var run = WindowRunner.RunScene("render-check", frames: 200, inputScript: "10 unfocus\n20 focus\n40 quit\n");

        Assert.True(run.ExitCode == 0, run.ToString());
        // Keeping the matching lines in output order lets one comparison check both order and
        // count: a repeated pause or resume line would make the list longer than two.
        var lines = run.Output.Split('\n').Select(l => l.Trim()).Where(l => l.Contains("The application", StringComparison.Ordinal)).ToList();
        Assert.Equal(["[INFO] " + PauseLog.PausedLine, "[INFO] " + PauseLog.ResumedLine], lines);
    }
}
