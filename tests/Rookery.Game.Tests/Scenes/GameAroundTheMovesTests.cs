/*
 * Tests what surrounds the moves in the real scene: the list of moves, taking back, resigning,
 * saving, typing, dragging, the promotion question and the camera options. They play through
 * ChessSceneDriver and press the shown texts, then compare the list's text, the board and the open
 * screen. Saved games are read back and replayed, so that the file is checked against the position
 * and not only against expected text. Tests that save or change options use a temporary data
 * folder of their own, which Dispose removes.
 */
using Rookery.Engine.Input;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Play;
using Rookery.Game.Chess.Standard;
using Rookery.Game.Tests.Chess.Standard;
using Rookery.Game.UI;
using Rookery.Game.UI.Play;

namespace Rookery.Game.Tests.Scenes;

// The real scene around the moves: the move list, typed moves, take-back, resign, the PGN file, the
// rule set and camera options, the promotion question.
public sealed class GameAroundTheMovesTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each has an empty folder; the file counts
    /// below depend on that.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("rookery-play-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so the folder is
        // then left behind.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The game screen and the game-over card each show a move list, so only the active one is
    /// taken. Single throws if none or several are active.
    /// </summary>
    private static MoveListView MoveList(ChessSceneDriver game) =>
        game.World.FindAll<MoveListView>().Single(v => v.SceneObject.ActiveInHierarchy);

    [Fact]
    public void The_move_list_shows_the_moves_numbered_with_the_current_one_marked()
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();
        Assert.True(game.Host.IsShown("No moves yet"));

        game.Moves("e2-e4", "e7-e5", "g1-f3");
        // The brackets mark the move the board stands at, here always the last one played.
        Assert.Equal("1. e4 e5\n2. [Nf3]", MoveList(game).Text());
        game.Move("b8-c6");
        Assert.Equal("1. e4 e5\n2. Nf3 [Nc6]", MoveList(game).Text());
        Assert.True(game.Host.IsShown("Nc6"));
    }

    [Fact]
    public void Pressing_an_earlier_move_takes_the_game_back_to_it_once_agreed_and_undo_takes_one()
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();
        game.Moves("e2-e4", "e7-e5", "g1-f3", "b8-c6");

        // Pressed by its text in the move list. The question writes "1... e5" because this is
        // Black's half of move 1.
        game.Host.ClickOn("e5");
        Assert.True(game.Host.IsShown("Take back to after 1... e5?"));
        game.Host.ClickOn(PopupTexts.Yes);
        game.Host.Step(2);
        // Two half-moves are gone, Nf3 and Nc6, and they are dropped from the list rather than
        // kept after the mark.
        Assert.Equal("1. e4 [e5]", MoveList(game).Text());
        Assert.Equal(TeamColor.White, game.Controller!.activePlayer!.team);
        Assert.IsType<Knight>(game.At("g1"));
        Assert.Null(game.At("f3"));

        // This button takes back a single half-move without asking: only e5 goes, and Black is to
        // move again.
        game.Host.ClickOn(GamePlayActions.TakeBackText);
        game.Host.Step(2);
        Assert.Equal("1. [e4]", MoveList(game).Text());
        Assert.IsType<Pawn>(game.At("e7"));
        Assert.Equal(TeamColor.Black, game.Controller!.activePlayer!.team);
        game.AssertConsistent();
    }

    /// <summary>
    /// The side to move is the one that resigns: after 0 moves White, after 1 move Black.
    /// </summary>
    [Theory]
    [InlineData(0, "Black Win!", "White resigned")]
    [InlineData(1, "White Win!", "Black resigned")]
    public void Resigning_asks_first_and_the_other_side_wins(int moves, string finish, string detail)
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();
        // Take(0) gives an empty array, so the first row resigns before any move is made.
        game.Moves(new[] { "e2-e4" }.Take(moves).ToArray());

        game.Host.ClickOn(GamePlayActions.ResignText);
        Assert.True(game.Host.IsShown(GamePlayActions.ResignQuestion));
        game.Host.ClickOn(PopupTexts.No);
        // Answering No must leave the game running, or the second press would resign a game
        // already over.
        Assert.Equal(GameState.Play, game.Controller!.state);

        game.Host.ClickOn(GamePlayActions.ResignText);
        game.Host.ClickOn(PopupTexts.Yes);
        game.Host.Step(2);
        Assert.True(game.IsScreenOpen(ScreenNames.GameOver));
        Assert.Equal(finish, game.FinishText);
        Assert.True(game.Host.IsShown(detail));
        // A local game changes no counter.
        Assert.True(game.Host.IsShown(finish));
        // Only a move can be taken back.
        Assert.Equal(moves > 0, game.Host.IsShown(GamePlayActions.TakeBackLastText));
    }

    [Fact]
    public void Save_pgn_writes_the_game_into_the_games_folder_and_it_replays_to_the_same_position()
    {
        using var game = new ChessSceneDriver(dataDirectory: _data);
        game.StartLocalGame();
        // Seven half-moves to mate: the queen takes f7, guarded by the bishop on c4.
        game.Moves("e2-e4", "e7-e5", "f1-c4", "b8-c6", "d1-h5", "g8-f6", "h5-f7");
        Assert.True(game.IsScreenOpen(ScreenNames.GameOver));
        Assert.True(game.Host.IsShown("Checkmate"));
        // Noted before saving, as the position the replay of the file has to reach.
        var end = Fen.Format(game.Controller!.history.Position!);

        game.Host.ClickOn(GamePlayActions.SavePgnText);
        Assert.True(StepUntilWritten(game, () => game.UI.GetComponent<GamePlayActions>()!.saveStatus!.Text.StartsWith("Saved to ", StringComparison.Ordinal)));

        var file = Assert.Single(Directory.GetFiles(Path.Combine(_data, GamePlayActions.GamesFolder), "*.pgn"));
        Assert.True(game.Host.IsShown("Saved to " + file), string.Join(" | ", game.Host.ShownTexts()) + " / " + file);
        var pgn = MinimalPgnReader.Read(File.ReadAllText(file));
        Assert.Equal("1-0", pgn.Result);
        Assert.Equal("1-0", pgn.Tag("Result"));
        Assert.Equal("White", pgn.Tag("White"));
        Assert.Equal(["e4", "e5", "Bc4", "Nc6", "Qh5", "Nf6", "Qxf7#"], pgn.Moves);
        // Each move is read against the position before it, since "Nf6" alone does not say where
        // the knight comes from; they have to be made in order.
        var replay = StandardPosition.Start();
        foreach (var san in pgn.Moves) replay.MakeMove(MoveNotation.Parse(replay, san));
        Assert.Equal(end, Fen.Format(replay));

        // A second save is a second file; the first stays.
        game.Host.ClickOn(GamePlayActions.SavePgnText);
        Assert.True(StepUntilWritten(game, () => Directory.GetFiles(Path.Combine(_data, GamePlayActions.GamesFolder), "*.pgn").Length == 2));
    }

    // The file is written on a worker: frames are stepped until it is done, however busy the machine.
    private static bool StepUntilWritten(ChessSceneDriver game, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // The limit is in time, not in frames, because the worker's speed has nothing to do
            // with the frame count. Running out gives false, so the caller's assert fails instead
            // of the test hanging.
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) return false;
            game.Host.Step();
            // Gives the worker some time on the processor between frames.
            Thread.Sleep(2);
        }
        return true;
    }

    // The house rules let the king walk into the pawn's reach; the file names them, and a house game
    // replays it to the position on the board.
    [Fact]
    public void A_house_game_won_by_taking_the_king_is_saved_as_pgn_of_the_house_rules()
    {
        using var game = new ChessSceneDriver(dataDirectory: _data);
        game.StartLocalGame();
        game.Moves("e2-e4", "d7-d5", "e1-e2", "d5-e4", "e2-f3", "e4-f3");
        Assert.True(game.Host.IsShown("King captured"));
        // Layout reads the scene's board, so it runs with that world current; the same is done for
        // the replayed game below.
        var end = game.Run(() => BoardSnapshot.Layout(game.Board));

        game.Host.ClickOn(GamePlayActions.SavePgnText);
        Assert.True(StepUntilWritten(game, () => game.UI.GetComponent<GamePlayActions>()!.saveStatus!.Text.StartsWith("Saved to ", StringComparison.Ordinal)));

        var file = Assert.Single(Directory.GetFiles(Path.Combine(_data, GamePlayActions.GamesFolder), "*.pgn"));
        var pgn = MinimalPgnReader.Read(File.ReadAllText(file));
        Assert.Equal(ChessGameController.HouseVariant, pgn.Tag("Variant"));
        Assert.Equal("0-1", pgn.Tag("Result"));
        Assert.Equal("0-1", pgn.Result);
        Assert.Equal(["King captured"], pgn.Comments);
        // The last move takes the king and is written as a plain capture, exf3, without a mate
        // sign. The comment in the file says how the game ended.
        Assert.Equal(["e4", "d5", "Ke2", "dxe4", "Kf3", "exf3"], pgn.Moves);
        // Kf3 steps onto a square the pawn on e4 attacks, which standard chess forbids, so
        // StandardPosition is not used for this replay.
        using var replay = new Chess.ChessTestGame();
        Chess.Play.HouseReplay.Play(replay, pgn.Moves);
        Assert.Equal(end, replay.Run(() => BoardSnapshot.Layout(replay.Board)));
    }

    // The queen takes the king left in check. Taken back from the game-over card, the game stands
    // before that move with White to move; played again it ends again, and a local game counts nothing.
    [Fact]
    public void The_game_over_card_takes_the_final_move_back_and_play_resumes_before_it()
    {
        using var game = new ChessSceneDriver(dataDirectory: _data);
        game.StartLocalGame();
        // f6 opens the diagonal from h5 to e8, the queen gives check along it, and a6 ignores the
        // check. The layout is noted at this point, just before the king is taken.
        game.Moves("e2-e4", "f7-f6", "d1-h5", "a7-a6");
        var before = game.Run(() => BoardSnapshot.Layout(game.Board));
        game.Move("h5-e8");
        Assert.True(game.IsScreenOpen(ScreenNames.GameOver));
        Assert.Equal("White Win!", game.FinishText);

        game.Host.ClickOn(GamePlayActions.TakeBackLastText);
        game.Host.Step(2);
        Assert.False(game.IsScreenOpen(ScreenNames.GameOver));
        Assert.True(game.IsScreenOpen(ScreenNames.Singleplayer));
        Assert.Equal(GameState.Play, game.Controller!.state);
        Assert.Equal(before, game.Run(() => BoardSnapshot.Layout(game.Board)));
        Assert.Equal(TeamColor.White, game.Controller.activePlayer!.team);
        // Only the capture is gone; a6 is the current move again, so White is to play.
        Assert.Equal("1. e4 f6\n2. Qh5+ [a6]", MoveList(game).Text());
        Assert.True(game.Host.IsShown("White to move"));
        game.AssertConsistent();

        game.Move("h5-e8");
        Assert.True(game.IsScreenOpen(ScreenNames.GameOver));
        Assert.Equal("White Win!", game.FinishText);
        Assert.True(game.Host.IsShown("King captured"));
        // The 0 passed to Load is the fallback, so a counter that was never written passes as well
        // as one stored as 0.
        Assert.Equal(0, game.World.Storage.Files.Load(ChessUIManager.WinsKey, 0));
        Assert.Equal(0, game.World.Storage.Files.Load(ChessUIManager.LossKey, 0));

        // The card's move list goes back further, once agreed.
        game.Host.ClickOn("f6");
        // The list holds five half-moves, e4 f6 Qh5 a6 Qxe8, so going back to f6 removes three and
        // reopens the game screen from the card.
        Assert.True(game.Host.IsShown("Take back to after 1... f6?"));
        game.Host.ClickOn(PopupTexts.Yes);
        game.Host.Step(2);
        Assert.True(game.IsScreenOpen(ScreenNames.Singleplayer));
        Assert.Equal("1. e4 [f6]", MoveList(game).Text());
        Assert.Equal(TeamColor.White, game.Controller!.activePlayer!.team);
        game.Move("d1-h5");
        Assert.IsType<Queen>(game.At("h5"));
        game.AssertConsistent();
    }

    /// <summary>
    /// Both ways of writing a move are taken, squares as in e2e4 and notation as in Nf3. Each has
    /// its own message when refused, and a refused move leaves the list empty.
    /// </summary>
    [Theory]
    [InlineData("e2e4", null, "1. [e4]")]
    [InlineData("Nf3", null, "1. [Nf3]")]
    [InlineData("Nf4", "Nf4 is not a legal move here.", "")]
    [InlineData("e2e5", "e2e5 is not a move the rules allow here.", "")]
    public void Moves_can_be_typed(string typed, string? error, string list)
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();
        var field = game.World.FindAll<InputField>().Single(f => f.SceneObject.ActiveInHierarchy && f.Name == GamePanels.MoveFieldName);
        game.Host.ClickOn(field);
        game.Host.Type(typed);
        game.Host.PressKey(Key.Enter);
        // The same wait as after a clicked move, so that the piece has arrived.
        game.Host.Step(45);
        Assert.Equal(list, MoveList(game).Text());
        var message = game.World.FindAll<MoveInput>().Single(m => m.SceneObject.ActiveInHierarchy).message!.Text;
        // An accepted move must leave no message in the field's place either.
        if (error is null) Assert.Equal("", message);
        else Assert.Equal(error, message);
    }

    [Fact]
    public void Standard_rules_chosen_on_the_menu_ask_for_the_promotion_piece_and_esc_closes_the_question_first()
    {
        using var game = new ChessSceneDriver(dataDirectory: _data);
        // The button shows the rule set in force and a press goes on to the next. It is pressed on
        // the menu, before the game that is to use it starts.
        game.Host.ClickOn(RuleSets.HouseName);
        Assert.True(game.Host.IsShown(RuleSets.StandardName));
        game.StartLocalGame();
        Assert.Equal(RuleSet.Standard, game.Controller!.rules);
        Assert.True(game.Host.IsShown(RuleSets.StandardName));

        // The pawn captures its way over g5 and h6 to g7. The rook has stayed on h8, so the next
        // capture, g7 to h8, is also a promotion.
        game.Moves("h2-h4", "g7-g5", "h4-g5", "h7-h6", "g5-h6", "f8-g7", "h6-g7", "a7-a6");
        // Two single presses instead of Move, because the question has to be looked at before time
        // passes.
        game.ClickSquare("g7");
        game.ClickSquare("h8");
        Assert.True(game.Host.IsShown("White: " + PromotionChooser.Question));

        // Esc closes the question, not the game; the pawn waits on g7, still picked up.
        game.Host.PressKey(Key.Escape);
        Assert.False(game.Host.IsShown("White: " + PromotionChooser.Question));
        Assert.False(game.Host.IsShown(ChessUIManager.LeaveQuestion));
        Assert.IsType<Pawn>(game.At("g7"));

        // One press on the target is enough, since the pawn is still picked up; pressing g7 first
        // could let it go.
        game.ClickSquare("h8");
        game.Host.ClickOn("Knight");
        game.Host.Step(45);
        Assert.IsType<Knight>(game.At("h8"));
        Assert.Equal("1. h4 g5\n2. hxg5 h6\n3. gxh6 Bg7\n4. hxg7 a6\n5. [gxh8=N]", MoveList(game).Text());
    }

    // Pressed, dragged across the board and let go: a legal square takes the move, any other sends the
    // piece back to its square, still picked up.
    [Theory]
    [InlineData("e2", "e4", "1. [e4]", "e4")]
    [InlineData("e2", "e5", "", "e2")]
    [InlineData("g1", "f3", "1. [Nf3]", "f3")]
    public void A_piece_can_be_dragged_to_its_square(string from, string to, string list, string standsOn)
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();
        var piece = game.At(from)!;
        var start = game.ScreenPointOf(from);
        var end = game.ScreenPointOf(to);
        // Down, moves and up are sent separately, with frames in between, so this is a drag and
        // not a click.
        game.Host.PointerDown(start);
        for (int i = 1; i <= 6; i++)
        {
            // Six even steps from square to square; 6f keeps the division from being whole-number,
            // which would give 0 until the last step.
            game.Host.MovePointer(System.Numerics.Vector2.Lerp(start, end, i / 6f));
            game.Host.Step();
        }
        // While it is held the piece hangs more than 0.3 above its own square. It still occupies
        // that square, as the move is made only on letting go.
        Assert.True(piece.Transform.Position.Y > game.Board.CalculatePositionFromCoords(piece.occupiedSquare).Y + 0.3f);
        game.Host.PointerUp(end);
        game.Host.Step(45);

        Assert.Equal(list, MoveList(game).Text());
        // The same object has to stand there, moved or sent home, not a new piece of the same
        // kind.
        Assert.Same(piece, game.At(standsOn));
        // Taken after the drop: for e2 to e5 this is e2 again, for a legal move the target square.
        var home = game.Board.CalculatePositionFromCoords(piece.occupiedSquare);
        Assert.Equal(home.X, piece.Transform.Position.X, 3);
        Assert.Equal(home.Z, piece.Transform.Position.Z, 3);
        game.AssertConsistent();
    }

    [Fact]
    public void With_the_camera_kept_on_one_side_it_stays_after_a_move_and_flip_turns_it_round()
    {
        using var game = new ChessSceneDriver(dataDirectory: _data);
        // The button shows the present setting, so after the press its text must be the other one.
        game.Host.ClickOn(GamePanels.CameraTurnsText);
        Assert.True(game.Host.IsShown(GamePanels.CameraStaysText));
        game.StartLocalGame();
        var camera = game.World.MainCamera!.Transform;
        game.Host.Step(30);
        // White sits at negative z and Black at positive, so the sign tells whose side the camera
        // is on.
        Assert.True(camera.Position.Z < 0);

        game.Move("e2-e4");
        // With the default setting the camera would have turned to Black after this move.
        Assert.True(camera.Position.Z < 0);

        game.Host.ClickOn(GamePlayActions.FlipText);
        game.Host.Step(10);
        // Half-way round it is off to one side, at the same height, still looking at the board.
        Assert.Equal(17f, camera.Position.Y, 2);
        Assert.True(game.World.MainCamera.IsVisible(System.Numerics.Vector3.Zero));
        // Enough frames to finish the turn begun by the flip.
        game.Host.Step(40);
        Assert.True(camera.Position.Z > 0);
        game.Move("e7-e5");
        // The flipped side is kept as well: Black's move must not bring the camera back to White.
        Assert.True(camera.Position.Z > 0);
    }
}
