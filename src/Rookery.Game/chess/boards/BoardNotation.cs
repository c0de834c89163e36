/*
 * Turns squares and pieces into short text and reads squares and kind letters back. Coordinates
 * count from zero, so x 0 is file a and y 0 is rank 1. Describe builds the whole position by
 * running AppendSide over the grid once per side, while FormatPiece handles one piece from its own
 * occupiedSquare.
 */
using System.Text;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Boards;

// Squares as "a1".."h8" (file letter from White's left, rank from White's home rank) and positions
// as "Ke1 Ra1 pe7": a kind letter (K Q R B N P; upper case White, lower case Black) and a square.
public static class BoardNotation
{
    /// <summary>
    /// (4, 0) gives "e1"; coordinates off the board fall back to their plain ToString instead of a
    /// square name.
    /// </summary>
    public static string FormatSquare(BoardCoords c) =>
        Board.CheckIfCoordinatesAreOnBoard(c) ? $"{(char)('a' + c.x)}{c.y + 1}" : c.ToString();

    public static bool TryParseSquare(ReadOnlySpan<char> text, out BoardCoords coords)
    {
        // Set first, so every failing return leaves None in coords.
        coords = BoardCoords.None;
        if (text.Length != 2) return false;
        // Either case of the file letter works: "E4" and "e4" both give (4, 3). Other characters
        // give numbers outside the board, which the check below rejects.
        var file = char.ToLowerInvariant(text[0]) - 'a';
        var rank = text[1] - '1';
        var c = new BoardCoords(file, rank);
        if (!Board.CheckIfCoordinatesAreOnBoard(c)) return false;
        coords = c;
        return true;
    }

    public static char KindLetter(PieceType type) => type switch
    {
        PieceType.Pawn => 'P',
        PieceType.Bishop => 'B',
        PieceType.Knight => 'N',
        PieceType.Rook => 'R',
        PieceType.Queen => 'Q',
        _ => 'K',
    };

    public static bool TryParseKind(char letter, out PieceType type, out TeamColor team)
    {
        // Set even when the letter names no kind, and anything not upper case counts as Black, so
        // team means something only when the method returns true.
        team = char.IsUpper(letter) ? TeamColor.White : TeamColor.Black;
        switch (char.ToUpperInvariant(letter))
        {
            case 'P': type = PieceType.Pawn; return true;
            case 'B': type = PieceType.Bishop; return true;
            case 'N': type = PieceType.Knight; return true;
            case 'R': type = PieceType.Rook; return true;
            case 'Q': type = PieceType.Queen; return true;
            case 'K': type = PieceType.King; return true;
            default: type = default; return false;
        }
    }

    public static string FormatPiece(Piece piece)
    {
        var letter = KindLetter(PieceKinds.Of(piece));
        if (piece.team == TeamColor.Black) letter = char.ToLowerInvariant(letter);
        return letter + FormatSquare(piece.occupiedSquare);
    }

    // The grid as text, White's pieces first, each side by rank then file: "Ke1 Pe2 | ke8".
    public static string Describe(Board board)
    {
        var text = new StringBuilder();
        AppendSide(board, TeamColor.White, text);
        // Each piece brings its own leading space, so this bar needs only one before it, and Trim
        // drops the very first.
        text.Append(" |");
        AppendSide(board, TeamColor.Black, text);
        return text.ToString().Trim();
    }

    private static void AppendSide(Board board, TeamColor team, StringBuilder text)
    {
        for (int y = 0; y < Board.BOARD_SIZE; y++)
        {
            for (int x = 0; x < Board.BOARD_SIZE; x++)
            {
                var piece = board.grid[x, y];
                if (piece is null || piece.team != team) continue;
                var letter = KindLetter(PieceKinds.Of(piece));
                if (team == TeamColor.Black) letter = char.ToLowerInvariant(letter);
                text.Append(' ').Append(letter).Append(FormatSquare(new BoardCoords(x, y)));
            }
        }
    }
}
