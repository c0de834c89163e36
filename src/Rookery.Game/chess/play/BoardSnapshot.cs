using System.Text;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Standard;

namespace Rookery.Game.Chess.Play;

// The board's pieces as text: the layout notation (with '*' for moved pieces) that rebuilds it exactly,
// and the FEN of the same position for the standard rules.
public static class BoardSnapshot
{
    public static string Layout(Board board)
    {
        var text = new StringBuilder(160);
        for (int y = 0; y < Board.BOARD_SIZE; y++)
            for (int x = 0; x < Board.BOARD_SIZE; x++)
            {
                if (board.grid[x, y] is not { } piece) continue;
                if (text.Length > 0) text.Append(' ');
                text.Append(BoardNotation.FormatPiece(piece));
                if (piece.hasMoved) text.Append('*');
            }
        return text.ToString();
    }

    // Castling rights follow the unmoved king and rooks on their home squares; no en-passant square,
    // since a set-up has no move before it.
    public static string Fen(Board board, TeamColor sideToMove)
    {
        var text = new StringBuilder(90);
        for (int y = Board.BOARD_SIZE - 1; y >= 0; y--)
        {
            int empty = 0;
            for (int x = 0; x < Board.BOARD_SIZE; x++)
            {
                if (board.grid[x, y] is not { } piece)
                {
                    empty++;
                    continue;
                }
                if (empty > 0) text.Append((char)('0' + empty));
                empty = 0;
                var letter = BoardNotation.KindLetter(PieceKinds.Of(piece));
                text.Append(piece.team == TeamColor.White ? letter : char.ToLowerInvariant(letter));
            }
            if (empty > 0) text.Append((char)('0' + empty));
            if (y > 0) text.Append('/');
        }
        text.Append(sideToMove == TeamColor.White ? " w " : " b ");
        int before = text.Length;
        if (CanCastle(board, TeamColor.White, 7)) text.Append('K');
        if (CanCastle(board, TeamColor.White, 0)) text.Append('Q');
        if (CanCastle(board, TeamColor.Black, 7)) text.Append('k');
        if (CanCastle(board, TeamColor.Black, 0)) text.Append('q');
        if (text.Length == before) text.Append('-');
        text.Append(" - 0 1");
        return text.ToString();
    }

    private static bool CanCastle(Board board, TeamColor team, int rookFile)
    {
        int rank = team == TeamColor.White ? 0 : Board.BOARD_SIZE - 1;
        return board.grid[4, rank] is King { hasMoved: false } king && king.team == team
            && board.grid[rookFile, rank] is Rook { hasMoved: false } rook && rook.team == team;
    }

    // The FEN of a set-up when it tells all that the house rules read of moved pieces: a pawn may step
    // two exactly when it stands on its home rank, and only a king on its e-square may castle with a
    // rook in its corner. Null when some piece breaks that, since FEN would then replay another game.
    public static string? HouseFen(Board board, TeamColor sideToMove)
    {
        for (int x = 0; x < Board.BOARD_SIZE; x++)
            for (int y = 0; y < Board.BOARD_SIZE; y++)
            {
                var piece = board.grid[x, y];
                int home = piece?.team == TeamColor.White ? 0 : Board.BOARD_SIZE - 1;
                int pawnHome = piece?.team == TeamColor.White ? 1 : Board.BOARD_SIZE - 2;
                var exact = piece switch
                {
                    null => true,
                    Pawn => piece.hasMoved != (y == pawnHome),
                    King { hasMoved: false } => (x == 4 && y == home) || !HasUnmovedRook(board, piece.team),
                    Rook { hasMoved: false } => ((x == 0 || x == Board.BOARD_SIZE - 1) && y == home) || !HasUnmovedKing(board, piece.team),
                    _ => true,
                };
                if (!exact) return null;
            }
        return Fen(board, sideToMove);
    }

    private static bool HasUnmovedRook(Board board, TeamColor team) => HasUnmoved<Rook>(board, team);

    private static bool HasUnmovedKing(Board board, TeamColor team) => HasUnmoved<King>(board, team);

    private static bool HasUnmoved<T>(Board board, TeamColor team) where T : Piece
    {
        foreach (var piece in board.grid)
            if (piece is T { hasMoved: false } && piece.team == team) return true;
        return false;
    }

    public static bool TryPosition(Board board, TeamColor sideToMove, out StandardPosition? position) =>
        Standard.Fen.TryParse(Fen(board, sideToMove), out position, out _);
}
