using System.Globalization;
using System.Numerics;
using System.Text;
using Rookery.Engine.Hosting;
using Rookery.Engine.Storage;
using Rookery.Engine.UI;
using Rookery.Game;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Play;
using Rookery.Game.Profile;
using Rookery.Game.UI;
using Rookery.Game.UI.Play;
using StbImageSharp;
using static Rookery.Desktop.Tests.Window.WindowFixtures;

namespace Rookery.Desktop.Tests.Window;

// The window's pictures of what helps a player follow the game: the last move's squares, the king in
// check, the move list and the promotion question.
[Collection(WindowCollection.Name)]
public sealed class PlayAidsWindowTests
{
    private static readonly string[] CheckOpening = ["e2", "e4", "f7", "f6", "d1", "h5"];

    // Presses by name: the menu's buttons first, then the squares two by two, each move waiting for the
    // turn to pass; the picture is taken once the camera has turned.
    private static string Script(IEnumerable<string> menuPresses, string[] squares, string? lastWait = null)
    {
        var script = new StringBuilder("1 wait-text Local game limit 300\n");
        var frame = 1;
        foreach (var press in menuPresses) script.Append(CultureInfo.InvariantCulture, $"{frame++ * 5} press {press}\n");
        script.Append(CultureInfo.InvariantCulture, $"{frame * 5} press Local game\n{frame * 5} wait-text White to move\n");
        frame = frame * 5 + 10;
        for (int i = 0; i + 1 < squares.Length; i += 2)
        {
            script.Append(CultureInfo.InvariantCulture, $"{frame} square {squares[i]}\n{frame + 10} square {squares[i + 1]}\n");
            var next = i / 2 % 2 == 0 ? "Black to move" : "White to move";
            if (i + 2 < squares.Length || lastWait is null) script.Append(CultureInfo.InvariantCulture, $"{frame + 11} wait-text {next}\n");
            frame += 60;
        }
        if (lastWait is not null) script.Append(CultureInfo.InvariantCulture, $"{frame} wait-text {lastWait}\n");
        script.Append(CultureInfo.InvariantCulture, $"{frame + 60} quit\n");
        return script.ToString();
    }

    // Screen points of a square, where the window's camera sees them after the same moves: its centre
    // and its four corners just inside the tint (where no piece stands in the way).
    private static Dictionary<string, Vector2[]> PointsAfter(string[] moves, params string[] squares)
    {
        using var recorder = new ScriptRecorder(OwnFirstSet);
        recorder.ClickOn(ChessScreens.LocalGameText);
        foreach (var pair in moves.Chunk(2))
        {
            recorder.ClickSquares(pair);
            recorder.Host.Step(60);
        }
        using var current = recorder.Host.World.MakeCurrent();
        var board = ChessUIManager.Instance!.chessController!.board!;
        var camera = recorder.Host.World.MainCamera!;
        var inset = 0.36f * board.squareSize;
        var points = new Dictionary<string, Vector2[]>();
        foreach (var square in squares)
        {
            BoardNotation.TryParseSquare(square, out var coords);
            var centre = board.CalculatePositionFromCoords(coords);
            points[square] = new[] { Vector3.Zero, new(inset, 0, inset), new(-inset, 0, inset), new(inset, 0, -inset), new(-inset, 0, -inset) }
                .Select(d => camera.WorldToScreenPoint(centre + d)).Select(p => new Vector2(p.X, p.Y)).ToArray();
        }
        return points;
    }

    private static (double R, double G, double B) Mean(ImageResult shot, IEnumerable<Vector2> points)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        foreach (var p in points)
            for (int y = (int)p.Y - 2; y <= (int)p.Y + 2; y++)
                for (int x = (int)p.X - 2; x <= (int)p.X + 2; x++, n++)
                {
                    var i = (y * shot.Width + x) * 3;
                    r += shot.Data[i];
                    g += shot.Data[i + 1];
                    b += shot.Data[i + 2];
                }
        return (r / n, g / n, b / n);
    }

    [WindowFact]
    public void After_a_checking_move_its_squares_are_tinted_the_kings_square_glows_red_and_the_list_names_it()
    {
        var run = WindowRunner.RunScene(ChessScene.Name, frames: 4000, inputScript: Script([], CheckOpening), prepareData: OwnFirstSet, quality: 0);
        Keep(run, "check-highlight.png");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(0, run.State!.Errors);
        Assert.Contains("Black to move", run.State.Texts);
        Assert.Contains(MoveListView.Title, run.State.Texts);
        Assert.Contains("Qh5+", run.State.Texts);
        Assert.Contains("f6", run.State.Texts);
        var shot = run.Screenshot!;

        var points = PointsAfter(CheckOpening, "e8", "d8", "d1", "e2", "h5", "g5");
        var king = Mean(shot, points["e8"][1..]);
        var queenSide = Mean(shot, points["d8"][1..]);
        var report = $"e8 {king}, d8 {queenSide}";
        Assert.True(king.R - king.G > queenSide.R - queenSide.G + 40, report);

        // d1 (the queen's empty home) is tinted; e2, a light square emptied by the first move, is not.
        var from = Mean(shot, points["d1"]);
        var plain = Mean(shot, points["e2"]);
        report = $"d1 {from}, e2 {plain}";
        Assert.True((from.R + from.G) / 2 - from.B > (plain.R + plain.G) / 2 - plain.B + 15, report);
        // h5, where the queen stands, is tinted round her; g5, the same colour and empty, is not.
        var to = Mean(shot, points["h5"][1..]);
        var beside = Mean(shot, points["g5"][1..]);
        Assert.True(Math.Abs(to.B - beside.B) > 10 || Math.Abs(to.R - beside.R) > 10, $"h5 {to}, g5 {beside}");
    }

    [WindowFact]
    public void Under_the_standard_rules_a_pawn_on_the_last_rank_asks_which_piece_it_becomes()
    {
        string[] moves = ["h2", "h4", "g7", "g5", "h4", "g5", "h7", "h6", "g5", "h6", "f8", "g7", "h6", "g7", "a7", "a6", "g7", "h8"];
        var script = Script([RuleSets.HouseName], moves, "White: " + PromotionChooser.Question);
        var run = WindowRunner.RunScene(ChessScene.Name, frames: 5000, inputScript: script, prepareData: OwnFirstSet, quality: 0);
        Keep(run, "promotion-choice.png");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(0, run.State!.Errors);
        foreach (var text in new[] { "White: " + PromotionChooser.Question, "Queen", "Rook", "Bishop", "Knight", "hxg7" })
            Assert.Contains(text, run.State.Texts);
        Assert.True(Pictures.BrightnessVariance(run.Screenshot!) > 100);
    }

    // The queen takes the king left in check: the card says how the game ended, offers the take-back
    // beside Save PGN, says where the game was saved, and the game's moves stand beside the card.
    [WindowFact]
    public void The_game_over_card_of_a_local_game_offers_to_take_the_final_move_back()
    {
        string[] moves = [.. CheckOpening, "a7", "a6", "h5", "e8"];
        var lines = Script([], moves, "King captured").TrimEnd().Split('\n');
        var end = int.Parse(lines[^1].Split(' ')[0], CultureInfo.InvariantCulture);
        var script = string.Join('\n', lines[..^1]) + $"\n{end} press {GamePlayActions.SavePgnText}\n{end + 120} quit\n";
        var run = WindowRunner.RunScene(ChessScene.Name, frames: 4000, inputScript: script, prepareData: OwnFirstSet, quality: 0);
        Keep(run, "game-over-take-back.png");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(0, run.State!.Errors);
        foreach (var text in new[] { "White Win!", "King captured", GamePlayActions.TakeBackLastText, GamePlayActions.SavePgnText, ChessScreens.PlayAgainText, "Qxe8" })
            Assert.Contains(text, run.State.Texts);
        Assert.Contains(run.State.Texts, t => t.StartsWith("Saved to ", StringComparison.Ordinal) && t.EndsWith(".pgn", StringComparison.Ordinal));
        Assert.True(Pictures.BrightnessVariance(run.Screenshot!) > 100);
    }
}
