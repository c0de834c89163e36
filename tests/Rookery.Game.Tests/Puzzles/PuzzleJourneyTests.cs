/*
 * Plays the puzzles from end to end in the real game, run headless, from the menu through wins, a
 * failure and a restart. PuzzleDriver turns squares into screen points and clicks there, so moves
 * take the route of a player's own input; its waits step the host until a scene or screen appears
 * and fail the test past a frame limit. PuzzleReferee supplies right and wrong moves for a layout.
 * Drivers opened over the same data folder share money and progress. Scene 0 holds the menu, and
 * level n is scene n.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Levels;
using Rookery.Game.Framework.UI;
using Rookery.Game.Profile;
using Rookery.Game.Puzzles;
using Rookery.Game.UI;

namespace Rookery.Game.Tests.Puzzles;

public sealed class PuzzleJourneyTests : IDisposable
{
    /// <summary>
    /// The test class is created anew for each test case, so each case has a folder of its own and
    /// starts without money or progress from another.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("rookery-puzzles-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void A_player_solves_with_the_pointer_fails_once_replays_and_resumes_where_they_stopped()
    {
        // The block closes the first game before a second one opens the same folder further down.
        using (var game = new PuzzleDriver(_data))
        {
            game.OpenPuzzles();
            Assert.Equal(1, game.World.ActiveSceneIndex);
            Assert.Equal("LEVEL 1", game.Caption);
            game.TapToStart();

            // The pointer shows the piece, then, once it is touched, where it goes.
            var puzzle = PuzzleBook.All[0];
            Assert.Equal(puzzle.From, game.Tutorial.PointedAt);
            Assert.True(game.PointerShown);
            // The pointer's place and the square's projection are reached by different sums, so up
            // to two pixels of difference are allowed.
            Assert.Equal(game.ScreenPointOf(puzzle.From), game.PointerScreenPoint, new PointNear(2f));
            game.ClickSquare(puzzle.From);
            Assert.Equal(puzzle.To, game.Tutorial.PointedAt);
            game.ClickSquare(puzzle.To);
            game.WaitForScreen("WinScreen");
            Assert.False(game.PointerShown);
            Assert.Equal(ChessUIManager.StartingMoney + PuzzleLevel.Reward, game.ChessBalance);

            game.Host.ClickOn(PuzzleScene.NextText);
            game.WaitForLevel(2);
            Assert.Equal("LEVEL 2", game.Caption);
            Assert.Null(game.World.FindFirst<PuzzleTutorial>());
            game.TapToStart();
            var second = PuzzleBook.All[1];
            // A first move other than the stored solution has to fail the level, so the first such
            // move will do.
            using (var referee = new PuzzleReferee())
                game.Play(referee.FirstMoves(second.Layout).First(m => m != second.Solution));
            game.WaitForScreen("FailScreen");
            // The balance still holds the first level's reward only: failing neither pays nor
            // costs anything.
            Assert.Equal(ChessUIManager.StartingMoney + PuzzleLevel.Reward, game.ChessBalance);

            game.Host.ClickOn(PuzzleScene.ReplayText);
            game.Host.Step(3);
            Assert.False(game.IsShown("FailScreen"));
            game.TapToStart();
            game.Play(second.Solution);
            game.WaitForScreen("WinScreen");
            // A second report of the same end credits nothing more.
            game.Run(() => MonoDI.For(game.World)!.SignalBus!.Fire(new FinishSignal(true, PuzzleLevel.Reward, true)));
            Assert.Equal(ChessUIManager.StartingMoney + 2 * PuzzleLevel.Reward, game.ChessBalance);
            game.Host.ClickOn(PuzzleScene.NextText);
            game.WaitForLevel(3);

            // Back in the menus the shop's balance holds the puzzles' coins.
            game.TapToStart();
            game.Host.ClickOn(PuzzleScene.MenuText);
            game.WaitForLevel(0);
            // The amount is written out to check the format shown too. It equals the starting
            // money plus two rewards and has to change along with them.
            Assert.NotNull(game.Host.FindShownText("$6,200"));
            Assert.NotNull(game.Host.FindShownText(ChessScreens.PuzzlesText));
        }

        using var again = new PuzzleDriver(_data);
        Assert.Equal(ChessUIManager.StartingMoney + 2 * PuzzleLevel.Reward, again.ChessBalance);
        again.OpenPuzzles();
        // Levels 1 and 2 were solved and level 3 was left unsolved, so play resumes on level 3.
        Assert.Equal(3, again.World.ActiveSceneIndex);
        Assert.Equal("LEVEL 3", again.Caption);
        Assert.Null(again.World.FindFirst<PuzzleTutorial>());
    }

    // The first mate in two: the right first move is answered by the stored reply, and the second move decides.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mate_in_two_answers_the_first_move_and_the_second_decides(bool winningSecondMove)
    {
        using var game = new PuzzleDriver(_data);
        // Searched for by its property, so the book's order can change. The index counts from 0
        // and the scene names from 1, hence the + 1 below.
        int index = PuzzleBook.All.ToList().FindIndex(p => p.MateIn == 2);
        var puzzle = PuzzleBook.All[index];
        game.Host.LoadScene(PuzzleScenes.NamePrefix + (index + 1));
        game.Host.Step(3);
        Assert.Equal(PuzzleScene.TaskInTwoText, game.World.FindObject("Task")!.GetComponent<Label>()!.Text);
        game.TapToStart();

        game.Play(puzzle.Solution);
        // Leaves time for the stored reply to be played; the checks that follow need Black's piece
        // to have left its square and reached the new one.
        game.Host.Step(60);
        Assert.False(game.IsShown("FailScreen"));
        Assert.True(Puzzle.TryParseMove(puzzle.Reply, out var from, out var to));
        var board = game.World.FindFirst<Board>()!;
        Assert.Null(board.GetPieceOnSquare(from));
        Assert.Equal(Rookery.Game.Chess.Pieces.TeamColor.Black, board.GetPieceOnSquare(to)!.team);

        using var referee = new PuzzleReferee();
        var line = new[] { puzzle.Solution, puzzle.Reply! };
        var winning = referee.WinningMovesAfter(puzzle.Layout, line);
        // More than one second move may win, so the failing case picks a move outside the whole
        // winning list, not just one that differs from its first entry.
        game.Play(winningSecondMove ? winning[0] : referee.MovesAfter(puzzle.Layout, line).First(m => !winning.Contains(m)));
        game.WaitForScreen(winningSecondMove ? "WinScreen" : "FailScreen");
        Assert.Equal(ChessUIManager.StartingMoney + (winningSecondMove ? PuzzleLevel.RewardInTwo : 0), game.ChessBalance);
    }

    /// <summary>
    /// Treats two screen points as equal when they lie no further apart than the tolerance, in
    /// pixels.
    /// </summary>
    private sealed class PointNear(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Points that count as equal must have equal hash codes, and with a tolerance only a
        /// constant can promise that.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}

// The real game, headless, played through the menu and presses on the screen.
internal sealed class PuzzleDriver : IDisposable
{
    public PuzzleDriver(string dataDirectory)
    {
        // TapToStart clicks at (640, 360), the centre of this screen size, so the two belong
        // together.
        Host = new HeadlessHost(1280, 720, GameSetup.Configure, dataDirectory);
        Host.LoadScene(ChessScene.Name);
        Host.Step(3);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;

    public string? Caption => World.FindObject("Level")?.GetComponent<Label>()?.Text;

    public PuzzleTutorial Tutorial => World.FindFirst<PuzzleTutorial>() ?? throw new InvalidOperationException("no tutorial");

    public bool PointerShown => World.FindObject("TutorialPointer") is { ActiveInHierarchy: true };

    /// <summary>
    /// The layout's position is in canvas units; multiplying by the canvas scale gives pixels,
    /// which can be compared with ScreenPointOf.
    /// </summary>
    public Vector2 PointerScreenPoint
    {
        get
        {
            var layout = World.FindObject("TutorialPointer")!.GetComponent<RectLayout>()!;
            var scale = World.FindFirst<Canvas>()!.ScaleFactor;
            return layout.AnchoredPosition * scale;
        }
    }

    /// <summary>
    /// Read from storage and not from the screen. Before anything is saved the default applies, so
    /// a new player counts as having the starting money.
    /// </summary>
    public int ChessBalance => World.Storage.Files.Load(ChessUIManager.MoneyKey, ChessUIManager.StartingMoney, ProfileSetup.ProfileFile);

    public void OpenPuzzles()
    {
        Host.ClickOn(ChessScreens.PuzzlesText);
        // The level opened depends on the player's progress, so any scene after the menu is
        // accepted here.
        Assert.True(Host.StepUntil(() => World.ActiveSceneIndex > 0, maxFrames: 10));
        Host.Step(3);
    }

    public void TapToStart()
    {
        Assert.True(IsShown("StartOverlay"));
        Host.Click(new Vector2(640, 360));
        Host.Step(2);
        // Checked on each start, because a click on a square while the overlay is still up might
        // not reach the board.
        Assert.False(IsShown("StartOverlay"));
    }

    public void WaitForLevel(int index)
    {
        Assert.True(Host.StepUntil(() => World.ActiveSceneIndex == index, maxFrames: 10));
        Host.Step(3);
    }

    public void WaitForScreen(string name) => Assert.True(Host.StepUntil(() => IsShown(name), maxFrames: 120), $"{name} never opened");

    public bool IsShown(string name) => World.FindObject(name) is { ActiveInHierarchy: true };

    public Vector2 ScreenPointOf(BoardCoords square)
    {
        // Looked up on each call, since loading a scene brings a new board.
        var board = World.FindFirst<Board>()!;
        var screen = World.MainCamera!.WorldToScreenPoint(board.CalculatePositionFromCoords(square));
        return new Vector2(screen.X, screen.Y);
    }

    public void ClickSquare(BoardCoords square)
    {
        Host.Click(ScreenPointOf(square));
        Host.Step();
    }

    /// <summary>
    /// Clicks the two squares, with a frame after each so that the selection is made before the
    /// target is pressed. It does not wait for the outcome; callers wait for a screen or step on.
    /// </summary>
    public void Play(string move)
    {
        Assert.True(Puzzle.TryParseMove(move, out var from, out var to));
        ClickSquare(from);
        ClickSquare(to);
    }

    public void Run(Action action)
    {
        using (World.MakeCurrent()) action();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Checks that the puzzle pieces come from the set selected in the profile. The record is written
/// straight to storage before the puzzles are opened, and the names of the pieces then tell which
/// set was used.
/// </summary>
public sealed class PuzzlePieceSetTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rookery-puzzle-sets-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    // The profile's selected set plays the puzzles; before any set is owned, the free first one does.
    [Theory]
    [InlineData(null, "Classic")]
    [InlineData("1|", "Modern")]
    [InlineData("0|3|", "Royal")]
    public void Puzzles_are_played_with_the_selected_set(string? owned, string setName)
    {
        using var game = new PuzzleDriver(_data);
        if (owned is not null)
        {
            // Selects the last owned set by its position: "1|" gives 0 and "0|3|" gives 1, which
            // is set 3. This relies on the test data listing the sets in rising order, as the
            // selection counts in the sorted list.
            int selected = owned.Split('|', StringSplitOptions.RemoveEmptyEntries).Length - 1;
            game.World.Storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(selected, owned), ProfileSetup.ProfileFile);
        }
        game.OpenPuzzles();

        var controller = game.World.FindObject("PuzzleController")!.Transform;
        var names = Enumerable.Range(0, controller.ChildCount).Select(i => controller.GetChild(i).SceneObject.Name).ToList();
        // A check over all names passes on an empty list, so there must be at least one piece
        // first.
        Assert.NotEmpty(names);
        Assert.All(names, n => Assert.StartsWith(setName, n, StringComparison.Ordinal));
    }
}
