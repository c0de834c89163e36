/*
 * Checks how turns, mate, draw, king capture, restart and teardown play out by driving a headless
 * game and reading what it leaves behind. A ChessTestGame is built from a short position text,
 * Play and PlayAll send moves as touches, and the asserts compare the controller's state, the
 * board's text, the log and the recorded events. The rules differ from standard chess: a king can
 * be captured, and one that is not in check may step onto an attacked square. Direct controller
 * calls go through Run, which makes the game's world current, and a Step follows where destroyed
 * objects must be gone.
 */
using Rookery.Engine;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Tests.Chess;

public sealed class ControllerTests
{
    [Fact]
    public void A_new_game_starts_with_White_to_move_and_only_White_lists_computed()
    {
        using var game = new ChessTestGame();

        Assert.Equal(TextBoardLayout.StandardText.Replace(" |", " |", StringComparison.Ordinal), game.Position);
        Assert.Equal(GameState.Play, game.Controller.state);
        Assert.Equal(TeamColor.White, game.ActiveTeam);
        Assert.Equal(["started"], game.UI.events);
        Assert.Equal([TeamColor.White], game.Camera.calls);
        // Eight pawns with two steps each give 16, and two knights with two jumps each give 4; the
        // other pieces are blocked.
        Assert.Equal(20, game.Controller.whitePlayer!.activePieces.Sum(p => p.avaliableMoves.Count));
        Assert.All(game.Controller.blackPlayer!.activePieces, p => Assert.Empty(p.avaliableMoves));
        // White pieces are turned to face Black; Black keep the template's rotation.
        Assert.Equal(180f, game.At("e1")!.Transform.EulerAngles.Y, 3);
        Assert.Equal(0f, game.At("e8")!.Transform.EulerAngles.Y, 3);
        game.AssertConsistent();
    }

    [Fact]
    public void After_a_move_the_turn_and_the_camera_pass_and_both_sides_lists_are_current()
    {
        using var game = new ChessTestGame();

        game.Play("e2", "e4");

        Assert.Equal(TeamColor.Black, game.ActiveTeam);
        Assert.Equal([TeamColor.White, TeamColor.Black], game.Camera.calls);
        Assert.Equal("e6 e5", ChessTestGame.Squares(game.At("e7")!.avaliableMoves));
        // The pawn's departure from e2 opened this diagonal, so the mover's own lists must be
        // rebuilt after the move as well as the opponent's.
        Assert.Equal("e2 d3 c4 b5 a6", ChessTestGame.Squares(game.At("f1")!.avaliableMoves));
        // White's pieces cannot be moved now.
        game.Play("d2", "d4");
        Assert.NotNull(game.At("d2"));
    }

    [Fact]
    public void Capturing_the_king_ends_the_game_before_the_capturer_stands_on_its_square()
    {
        using var game = new ChessTestGame("Ka1 Rd2 | ke8");
        // Set before the moves, because the position is read while the win is being reported.
        game.UI.snapshot = () => game.Position;

        // Not in check, Black may walk into the rook's file; the house rules let the king be taken.
        game.PlayAll("a1-b1", "e8-d8", "d2-d8");

        // At the announcement the king has left the lists while the rook still stands on d2; only
        // afterwards does the position show it on d8.
        Assert.Equal(["started", "won White at Kb1 Rd2 |"], game.UI.events);
        Assert.Contains("King Kill | Team: Black", game.Log);
        Assert.Equal("Kb1 Rd8 |", game.Position);
        Assert.Equal(GameOutcome.WhiteWins, game.Controller.outcome);
        Assert.Equal(GameState.Finished, game.Controller.state);
        // The turn still passes, and the finished game takes no more moves.
        Assert.Equal(TeamColor.Black, game.ActiveTeam);
        Assert.False(game.Controller.CanPerformMove());
        game.Play("b1", "c1");
        Assert.Equal("Kb1 Rd8 |", game.Position);
    }

    [Fact]
    public void A_mate_at_the_end_of_the_turn_ends_the_game_for_the_mover()
    {
        using var game = new ChessTestGame();

        game.PlayAll("f2-f3", "e7-e5", "g2-g4", "d8-h4");

        Assert.Equal(["started", "won Black"], game.UI.events);
        Assert.Equal(GameOutcome.BlackWins, game.Controller.outcome);
        Assert.Equal(GameState.Finished, game.Controller.state);
        // The turn passes before the game stops, so the active side is the mated one, not the
        // winner.
        Assert.Equal(TeamColor.White, game.ActiveTeam);
        // No king was taken, so the win came from the mate test and not from a capture.
        Assert.DoesNotContain(game.Log, m => m.StartsWith("King Kill"));
    }

    [Theory]
    // Back rank, nothing can come between or take the rook: mate.
    [InlineData("Kg1 Ra2 | kg8 pf7 pg7 ph7", "a2-a8", "", true)]
    // The knight can take the rook: play goes on with a king that may not move.
    [InlineData("Kg1 Ra2 | kg8 pf7 pg7 ph7 nb6", "a2-a8", "", false)]
    // Check along the rank: the king keeps only the squares off it.
    [InlineData("Ke1 Ra2 | ke8", "a2-a8", "d7 e7 f7", false)]
    public void A_check_ends_the_game_only_when_no_move_ends_it(string position, string move, string kingMoves, bool mate)
    {
        using var game = new ChessTestGame(position);

        game.PlayAll(move);

        // In the first two rows h8 is lost although the king itself shields it: once the king
        // steps there, the rook's line from a8 runs through g8 to h8. f8 lies on the same line,
        // and Black's own pawns fill f7, g7 and h7.
        var king = game.Controller.blackPlayer!.GetFirstPieceOfType<King>()!;
        Assert.Equal(kingMoves, ChessTestGame.Squares(king.avaliableMoves));
        // An empty king list does not decide mate. The second row has one too, yet stays undecided
        // because the knight on b6 can take on a8.
        Assert.Equal(mate ? GameOutcome.WhiteWins : GameOutcome.Undecided, game.Controller.outcome);
        Assert.Equal(mate ? GameState.Finished : GameState.Play, game.Controller.state);
        Assert.Equal(TeamColor.Black, game.ActiveTeam);
        game.AssertConsistent();
    }

    [Fact]
    public void After_the_knight_takes_the_checking_rook_play_goes_on()
    {
        using var game = new ChessTestGame("Kg1 Ra2 | kg8 pf7 pg7 ph7 nb6");

        game.PlayAll("a2-a8", "b6-a8");

        // The pieces read by square here, not in layout order: rank 7 comes before rank 8, and a8
        // before g8.
        Assert.Equal("Kg1 | pf7 pg7 ph7 na8 kg8", game.Position);
        Assert.Equal(TeamColor.White, game.ActiveTeam);
        Assert.Equal(GameState.Play, game.Controller.state);
    }

    [Fact]
    public void A_side_with_no_move_at_all_and_not_in_check_ends_the_game_in_a_draw()
    {
        // Black has no king, so it cannot be in check, and its one pawn on a5 is blocked by the
        // pawn on a4. White's king move only hands over the turn.
        using var game = new ChessTestGame("Ke1 Pa4* | pa5*");

        game.PlayAll("e1-e2");

        Assert.Equal(["started", "drawn"], game.UI.events);
        Assert.Equal(GameOutcome.Draw, game.Controller.outcome);
        Assert.Equal(GameState.Finished, game.Controller.state);
        Assert.Contains("Draw | No move for team: Black", game.Log);
    }

    [Fact]
    public void A_king_whose_every_square_is_attacked_but_not_in_check_still_moves()
    {
        // After the queen reaches c7 she covers b8, b7 and a7, which is stalemate in standard
        // chess. Here the king's list is not trimmed without a check, so it still holds three
        // squares and there is no draw.
        using var game = new ChessTestGame("Kb6 Qc6 | ka8");

        game.PlayAll("c6-c7");

        Assert.Equal(GameOutcome.Undecided, game.Controller.outcome);
        Assert.Equal("b8 a7 b7", ChessTestGame.Squares(game.At("a8")!.avaliableMoves));
        game.PlayAll("a8-a7", "b6-a7");
        Assert.Equal(GameOutcome.WhiteWins, game.Controller.outcome);
    }

    [Fact]
    public void Restart_removes_every_piece_of_the_old_game_and_sets_up_again_with_White_to_move()
    {
        using var game = new ChessTestGame();
        // The capture on d5 leaves 31 pieces, so the count of 32 below shows that a full set was
        // created anew.
        game.PlayAll("e2-e4", "d7-d5", "e4-d5");
        // Black is to move, so this selects the queen and leaves a selection for the restart to
        // clear.
        game.Touch("d8");
        // Copied into a separate list before the restart, since the players' own lists will then
        // hold the new pieces.
        var old = game.Controller.whitePlayer!.activePieces.Concat(game.Controller.blackPlayer!.activePieces).ToList();

        game.Run(game.Controller.RestartGame);
        game.Host.Step();

        Assert.All(old, p => Assert.False(p.IsAlive()));
        Assert.Equal(32, game.World.FindAll<Piece>().Count);
        Assert.Equal(TextBoardLayout.StandardText, game.Position);
        Assert.Equal(TeamColor.White, game.ActiveTeam);
        Assert.Equal(GameState.Play, game.Controller.state);
        Assert.Null(game.Board.selectedPiece);
        Assert.Empty(game.Markers.Current);
        Assert.Equal(["started", "started"], game.UI.events);
        game.AssertConsistent();
    }

    [Fact]
    public void Restart_after_a_finished_game_starts_an_undecided_one()
    {
        using var game = new ChessTestGame();
        game.PlayAll("f2-f3", "e7-e5", "g2-g4", "d8-h4");

        game.Run(game.Controller.RestartGame);
        game.Host.Step();
        // An accepted move shows that the finished state was really reset, not just the outcome.
        game.Play("e2", "e4");

        Assert.Equal(GameOutcome.Undecided, game.Controller.outcome);
        Assert.Equal(TeamColor.Black, game.ActiveTeam);
    }

    [Fact]
    public void Kill_removes_the_pieces_and_the_board()
    {
        using var game = new ChessTestGame();
        game.Touch("e2");

        game.Run(game.Controller.KillGame);
        game.Host.Step();
        // The second call comes after the board has been destroyed and must pass without throwing.
        game.Run(game.Controller.KillGame);

        Assert.Empty(game.World.FindAll<Piece>());
        Assert.False(game.Board.IsAlive());
        Assert.Empty(game.Controller.whitePlayer!.activePieces);
        Assert.Empty(game.Controller.blackPlayer!.activePieces);
        Assert.Empty(game.Markers.Current);
    }

    [Fact]
    public void A_promotion_to_a_kind_the_set_lacks_is_logged_and_the_game_goes_on()
    {
        using var game = new ChessTestGame("Ke1 Pb7* | ke8");
        game.Factory.missing.Add(PieceType.Queen);

        game.PlayAll("b7-b8");

        // Coordinates count from zero, so b8 is file 1 and rank 7.
        Assert.Contains(game.Log, m => m.StartsWith("Promotion on (1, 7) failed"));
        // The pawn is gone and nothing replaces it, so White is left with the king alone.
        Assert.Equal("Ke1 | ke8", game.Position);
        Assert.Equal(TeamColor.Black, game.ActiveTeam);
        game.AssertConsistent();
    }

    /// <summary>
    /// In the first row the unreadable token, the queen on the taken e1 and the king on h9 are all
    /// skipped, but only the first warning is checked. In the second row the repeated king is
    /// refused and the first one stays.
    /// </summary>
    [Theory]
    [InlineData("Ke1 Xz9 Qe1 Kh9 | ke8", "Ke1 | ke8", "Layout token 'Xz9'")]
    [InlineData("Ke1 Ke1 | ke8", "Ke1 | ke8", "No King created: e1 is taken")]
    public void Layout_entries_that_cannot_be_placed_are_skipped_with_a_warning(string position, string placed, string warning)
    {
        using var game = new ChessTestGame(position);

        Assert.Equal(placed, game.Position);
        Assert.Contains(game.Log, m => m.StartsWith(warning));
        game.AssertConsistent();
    }

    /// <summary>
    /// The notice depends on both the turn and the controller object's name. The last row has
    /// neither the local turn nor the opponent's name, so a null notice stands for an empty list.
    /// </summary>
    [Theory]
    [InlineData(true, true, "ChessController", "Your turn!")]
    [InlineData(true, false, ChessGameController.OpponentTurnObjectName, "Opponent turn!")]
    [InlineData(true, false, "ChessController", null)]
    public void In_a_room_the_turn_change_shows_the_online_notice_instead_of_turning_the_camera(
        bool inRoom, bool localTurn, string objectName, string? notice)
    {
        var room = new FakeRoom { InRoom = inRoom, IsLocalPlayersTurn = localTurn };
        using var game = new ChessTestGame("Ke1 | ke8", w => w.Services.Set<IRoomLink>(room));
        // Renamed only after the game has started, so the name has to be looked up when the turn
        // changes.
        game.Controller.SceneObject.Name = objectName;

        game.PlayAll("e1-e2");

        Assert.Equal(notice is null ? [] : [(notice, 4f)], room.notices);
        // The one call comes from the start of the game; outside a room this move would have added
        // Black.
        Assert.Equal([TeamColor.White], game.Camera.calls);
    }

    private sealed class FakeRoom : IRoomLink
    {
        public readonly List<(string, float)> notices = [];

        public bool InRoom { get; init; }

        public bool IsLocalPlayersTurn { get; init; }

        public void OnlinePopup(string text, float seconds) => notices.Add((text, seconds));
    }
}
