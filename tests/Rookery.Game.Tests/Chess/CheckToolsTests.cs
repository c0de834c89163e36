using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Players;

namespace Rookery.Game.Tests.Chess;

// The tools try moves on the live grid; after each one every cell and every piece's square must be
// exactly as before, including the squares of pieces that a try captured.
public sealed class CheckToolsTests
{
    private static (ChessTestGame Game, ChessPlayer White, ChessPlayer Black) Setup(string position)
    {
        var game = new ChessTestGame(position);
        var white = game.Controller.whitePlayer!;
        var black = game.Controller.blackPlayer!;
        game.Run(white.GenerateAllPossibleMoves);
        game.Run(black.GenerateAllPossibleMoves);
        return (game, white, black);
    }

    private static void AssertUntouched(ChessTestGame game, Piece?[,] grid, IEnumerable<(Piece Piece, BoardCoords Square)> squares)
    {
        game.AssertGridIs(grid);
        foreach (var (piece, square) in squares) Assert.Equal(square, piece.occupiedSquare);
    }

    private static List<(Piece, BoardCoords)> Squares(ChessTestGame game) =>
        [.. game.Controller.whitePlayer!.activePieces.Concat(game.Controller.blackPlayer!.activePieces).Select(p => (p, p.occupiedSquare))];

    [Theory]
    // On the file of the checking rook: the square in front and the one behind.
    [InlineData("Ke4 | re8 ka8", "d5 f5 d4 f4 d3 f3")]
    // A protected pawn cannot be taken; the squares it covers are gone too.
    [InlineData("Ke4 | pe5 pd6 ka8", "d5 f5 d3 e3 f3")]
    [InlineData("Ke4 | pe5 ka8", "d5 e5 f5 d3 e3 f3")]
    // Next to the other king: every square that king also reaches.
    [InlineData("Ke4 | ke6", "d4 f4 d3 e3 f3")]
    public void A_king_loses_the_squares_on_which_it_would_still_be_attacked(string position, string expected)
    {
        var (game, white, black) = Setup(position);
        using var _ = game;
        var king = game.At<King>("e4");
        var grid = game.SnapshotGrid();
        var squares = Squares(game);

        game.Run(() => white.RemoveMovesEnablingAttakOnPieceOfType<King>(black, king));

        Assert.Equal(expected, ChessTestGame.Squares(king.avaliableMoves));
        AssertUntouched(game, grid, squares);
    }

    [Theory]
    // The rook takes the only attacker.
    [InlineData("Ka1 Pa2 Pb2 Rh8 | rh1 kd5", true)]
    // The knight steps between.
    [InlineData("Ka1 Pa2 Pb2 Nf3 | rh1 kd5", true)]
    // The king steps off the line.
    [InlineData("Ka1 Pb2 | rh1 kd5", true)]
    // Rook and knight from two lines: taking the knight or blocking the rook leaves the other.
    [InlineData("Ka1 Pa2 Pb2 Rg8 | rh1 nb3 kd5", false)]
    // Back rank with nothing that can reach it.
    [InlineData("Ka1 Pa2 Pb2 | rh1 kd5", false)]
    public void CanHidePieceFromAttack_finds_any_move_that_ends_every_attack(string position, bool expected)
    {
        var (game, white, black) = Setup(position);
        using var _ = game;
        var grid = game.SnapshotGrid();
        var squares = Squares(game);

        var hidden = game.Run(() => white.CanHidePieceFromAttack<King>(black));

        Assert.Equal(expected, hidden);
        AssertUntouched(game, grid, squares);
    }

    [Theory]
    [InlineData("Ke1 Pe4 | kf5", "e4")]
    // Straight ahead is not an attack: a pawn never takes forward.
    [InlineData("Ke1 Pe4 | ke5", "")]
    [InlineData("Ke1 Pe4* Rh5 | kf5", "e4 h5")]
    public void Attackers_of_the_king_are_the_pieces_whose_lists_hold_its_square(string position, string expected)
    {
        var (game, white, _) = Setup(position);
        using var _ = game;

        var attackers = white.GetPieceAtackingOppositePiceOfType<King>();

        Assert.Equal(expected, ChessTestGame.Squares(attackers.Select(p => p.occupiedSquare)));
        Assert.Equal(expected != "", white.HasPieceAttackingOppositePieceOfType<King>());
        Assert.Equal(expected != "", white.CheckIfIsAttacigPiece<King>());
    }

    [Fact]
    public void A_piece_lifted_off_the_grid_keeps_its_list_and_only_the_check_test_skips_it()
    {
        var (game, _, black) = Setup("Ke1 Rd4 | ke8 nd3");
        using var _ = game;
        var knight = game.At("d3")!;
        var rook = game.At("d4")!;
        var before = knight.avaliableMoves.ToList();
        Assert.True(black.CheckIfIsAttacigPiece<King>());

        // The rook tries to take the knight, as the tools do.
        game.Run(() =>
        {
            game.Board.UpdateBoardOnPieceMove(knight.occupiedSquare, rook.occupiedSquare, rook, null);
            black.GenerateAllPossibleMoves();
        });

        Assert.Equal(before, knight.avaliableMoves);
        Assert.False(game.Board.HasPiece(knight));
        Assert.False(black.CheckIfIsAttacigPiece<King>());
        Assert.Equal([knight], black.GetPieceAtackingOppositePiceOfType<King>());
    }

    [Fact]
    public void Players_keep_each_piece_once_and_ignore_removing_a_stranger()
    {
        var (game, white, black) = Setup("Ke1 Ra1 | ke8");
        using var _ = game;
        var rook = game.At("a1")!;

        white.AddPiece(rook);
        black.RemovePiece(rook);

        Assert.Equal(2, white.activePieces.Count);
        Assert.Single(black.activePieces);
        Assert.Equal([rook], white.GetPiecesOfType<Rook>());
    }
}
