/*
 * Drives the real game window with input scripts and checks the exit code, the error count, the
 * texts on screen and the screenshot. Two tests share one script opening, which goes from the menu
 * into the first puzzle, and each adds its own ending. To know which pixels to look at, the
 * pointer test loads the same level headless, projects a square through its camera and counts gold
 * pixels there in the window's picture. The last test runs the framework demo scene instead.
 */
using System.Numerics;
using Rookery.Engine.Hosting;
using Rookery.Game;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Puzzles;
using Rookery.Game.UI;

namespace Rookery.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class PuzzleWindowTests
{
    private static string Square(BoardCoords c) => BoardNotation.FormatSquare(c);

    // Where the first puzzle's squares show, learnt from a headless copy of its level.
    private static Vector2 ScreenPointOfFirstPuzzle(BoardCoords square)
    {
        // The returned point is used directly as a pixel position in the window's screenshot, so
        // this size has to match the window's.
        using var host = new HeadlessHost(1280, 720, GameSetup.Configure);
        host.LoadScene(PuzzleScenes.NamePrefix + "1");
        host.Step(3);
        using var current = host.World.MakeCurrent();
        var board = host.World.FindFirst<Board>()!;
        var p = host.World.MainCamera!.WorldToScreenPoint(board.CalculatePositionFromCoords(square));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Counts over a box of 90 by 90 pixels. Nothing clips the box, so the centre must lie at least
    /// 45 pixels inside the picture.
    /// </summary>
    private static int GoldPixels(StbImageSharp.ImageResult shot, Vector2 centre)
    {
        int count = 0;
        for (int y = (int)centre.Y - 45; y < (int)centre.Y + 45; y++)
            for (int x = (int)centre.X - 45; x < (int)centre.X + 45; x++)
            {
                var i = (y * shot.Width + x) * 3;
                int r = shot.Data[i], g = shot.Data[i + 1], b = shot.Data[i + 2];
                // (230, 180, 60) counts, while white (255, 255, 255) fails on blue.
                if (r > 200 && g > 140 && b < 110) count++;
            }
        return count;
    }

    /// <summary>
    /// The given lines follow the click at frame 20, so their frame numbers must be later. The
    /// click hits the middle of a 1280 by 720 picture.
    /// </summary>
    private static string ToFirstPuzzle(string then) => $"""
        1 wait-text {ChessScreens.PuzzlesText} limit 300
        1 press {ChessScreens.PuzzlesText}
        1 wait-text {PuzzleScene.StartText}
        20 click 640 360
        {then}
        """;

    [WindowFact]
    public void The_first_puzzle_points_at_the_piece_to_touch()
    {
        var puzzle = PuzzleBook.All[0];
        var run = WindowRunner.RunScene(ChessScene.Name, frames: 2000, inputScript: ToFirstPuzzle("80 quit"), quality: 0);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(0, run.State!.Errors);
        Assert.Contains("LEVEL 1", run.State.Texts);
        Assert.Contains(PuzzleScene.TaskText, run.State.Texts);
        Assert.DoesNotContain(PuzzleScene.StartText, run.State.Texts);
        var shot = run.Screenshot!;

        // The pointer's gold ring circles the square of the piece to touch, and nothing as gold is elsewhere.
        var at = ScreenPointOfFirstPuzzle(puzzle.From);
        var there = GoldPixels(shot, at);
        // The second box lies 250 pixels towards the middle, from x 500 to 750 or from 800 to 550,
        // so it stays in the picture and cannot overlap the first.
        var away = GoldPixels(shot, at + new Vector2(at.X < 640 ? 250 : -250, 0));
        Assert.True(there > 150 && away < 20, $"gold pixels round {at}: {there}, away from it: {away}");
    }

    [WindowFact]
    public void Solving_the_first_puzzle_shows_the_win_screen_with_its_coins()
    {
        var puzzle = PuzzleBook.All[0];
        // A single move solves this puzzle; the wait makes sure the win screen is up before the
        // run ends and its texts are read.
        var moves = $"""
            40 square {Square(puzzle.From)}
            50 square {Square(puzzle.To)}
            51 wait-text {PuzzleScene.WinTitle}
            80 quit
            """;
        var run = WindowRunner.RunScene(ChessScene.Name, frames: 2000, inputScript: ToFirstPuzzle(moves), quality: 0);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(0, run.State!.Errors);
        foreach (var text in new[] { PuzzleScene.WinTitle, Rookery.Game.Utils.StringUtils.ToKMB(PuzzleLevel.Reward), PuzzleScene.CoinsCaption, PuzzleScene.NextText, PuzzleScene.ReplayText })
            Assert.Contains(text, run.State.Texts);
        // The card sits dark in the middle, over a dimmed board.
        var card = Pictures.Brightness(Pictures.Mean(run.Screenshot!, 440, 260, 400, 30));
        Assert.True(card < 50, $"card brightness {card}");
    }

    [WindowFact]
    public void The_framework_demo_walks_drops_balls_and_counts_coins()
    {
        // The wait holds the third drop back until both balls are in the pool. With none pooled, a
        // third would have to be made and the check for 'Made 2,' would fail.
        const string script = """
            20 press Drop a ball
            30 press Drop a ball
            40 press +10 coins
            50 press +10 coins
            60 keydown W
            75 keyup W
            101 wait-text Made 2, falling 0, pooled 2
            110 press Drop a ball
            130 quit
            """;
        var run = WindowRunner.RunScene(FrameworkDemoScene.Name, frames: 400, inputScript: script, quality: 0);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(0, run.State!.Errors);
        Assert.Contains(FrameworkDemoScene.Title, run.State.Texts);
        Assert.Contains("Coins: 20", run.State.Texts);
        // The third ball came out of the pool: none was made for it. How many are still falling at the end
        // depends on the window's frame times.
        Assert.Contains(run.State.Texts, t => t.StartsWith("Made 2,", StringComparison.Ordinal));
        Assert.True(Pictures.DistinctColours(run.Screenshot!) > 200);
    }
}
