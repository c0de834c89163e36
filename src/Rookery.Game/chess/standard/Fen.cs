/*
 * Converts between FEN text and StandardPosition. TryParse splits the text into fields and passes
 * one new position through ReadPlacement, ReadSide, ReadCastling, ReadEnPassant and ReadCounters,
 * each of which fills its part and returns null, or returns an error message. CheckConsistency
 * then judges the whole, and only a position that passes gets its key and SetupFen and is handed
 * out. Format goes the other way and also supplies that SetupFen.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Standard;

// Forsyth-Edwards notation. Reading checks everything move generation relies on (one king a side,
// no pawn on an end rank, castling rights that match the pieces, an en-passant square behind a pawn
// that has just advanced two, the side not to move not in check, no more pieces than promotion allows),
// so a position that reads is one the rules can play.
public static class Fen
{
    /// <summary>
    /// Throws FormatException with TryParse's message, for callers that treat bad text as an error.
    /// </summary>
    public static StandardPosition Parse(string fen) =>
        TryParse(fen, out var position, out var error) ? position : throw new FormatException(error);

    public static bool TryParse(string? fen, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out StandardPosition? position, out string error)
    {
        position = null;
        // A null separator splits on white space, and a run of it counts once; null or blank text
        // yields zero fields and fails the count below.
        var fields = (fen ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length is < 4 or > 6)
        {
            error = $"A FEN has six fields (placement, side, castling, en passant, half-move clock, move number); \"{fen}\" has {fields.Length}.";
            return false;
        }
        var p = new StandardPosition();
        // The ?? chain stops at the first reader that returns a message, so later ones do not run.
        // Missing counters default to 0 and 1, so a four-field FEN is accepted.
        error = ReadPlacement(fields[0], p)
            ?? ReadSide(fields[1], p)
            ?? ReadCastling(fields[2], p)
            ?? ReadEnPassant(fields[3], p)
            ?? ReadCounters(fields.Length > 4 ? fields[4] : "0", fields.Length > 5 ? fields[5] : "1", p)
            ?? p.CheckConsistency()
            ?? "";
        if (error.Length != 0) return false;
        p.RefreshKey();
        // SetupFen is written afresh instead of copied from the input, so spacing and castling
        // order are normalised and omitted counters appear: a four-field text is stored ending in
        // "0 1".
        p.SetupFen = Format(p);
        position = p;
        return true;
    }

    public static string Format(StandardPosition position)
    {
        var text = new StringBuilder(90);
        // FEN lists rank 8 first, hence the count down from 7. A run of empty squares is held
        // until a piece or the end of the rank: a lone white king on file 4 gives "4K3".
        for (int rank = 7; rank >= 0; rank--)
        {
            int empty = 0;
            for (int file = 0; file < 8; file++)
            {
                if (!position.TryGetPiece(Squares.Of(file, rank), out var kind, out var side))
                {
                    empty++;
                    continue;
                }
                if (empty > 0) text.Append((char)('0' + empty));
                empty = 0;
                var letter = BoardNotation.KindLetter(kind);
                text.Append(side == TeamColor.White ? letter : char.ToLowerInvariant(letter));
            }
            if (empty > 0) text.Append((char)('0' + empty));
            if (rank > 0) text.Append('/');
        }
        text.Append(position.SideToMove == TeamColor.White ? " w " : " b ");
        var rights = position.Castling;
        if (rights == CastlingRights.None) text.Append('-');
        if (rights.HasFlag(CastlingRights.WhiteKingside)) text.Append('K');
        if (rights.HasFlag(CastlingRights.WhiteQueenside)) text.Append('Q');
        if (rights.HasFlag(CastlingRights.BlackKingside)) text.Append('k');
        if (rights.HasFlag(CastlingRights.BlackQueenside)) text.Append('q');
        text.Append(' ').Append(position.EnPassantSquare < 0 ? "-" : Squares.Name(position.EnPassantSquare));
        text.Append(CultureInfo.InvariantCulture, $" {position.HalfMoveClock} {position.FullMoveNumber}");
        return text.ToString();
    }

    private static string? ReadPlacement(string field, StandardPosition p)
    {
        var ranks = field.Split('/');
        if (ranks.Length != 8) return $"The placement needs 8 ranks separated by '/'; \"{field}\" has {ranks.Length}.";
        for (int i = 0; i < 8; i++)
        {
            int rank = 7 - i, file = 0;
            foreach (char c in ranks[i])
            {
                if (c is >= '1' and <= '8')
                {
                    file += c - '0';
                }
                else if (BoardNotation.TryParseKind(c, out var kind, out var side))
                {
                    // A ninth piece is not put, since file 8 is off the board; file still goes up
                    // to 9, so the check below rejects the rank.
                    if (file < 8) p.Put(Squares.Of(file, rank), kind, side);
                    file++;
                }
                else
                {
                    return $"'{c}' in rank {rank + 1} is neither a piece letter (KQRBNP, kqrbnp) nor a count of empty squares.";
                }
                if (file > 8) return $"Rank {rank + 1} (\"{ranks[i]}\") has more than 8 squares.";
            }
            if (file < 8) return $"Rank {rank + 1} (\"{ranks[i]}\") has only {file} squares.";
        }
        return null;
    }

    private static string? ReadSide(string field, StandardPosition p)
    {
        switch (field)
        {
            case "w": p.SetSide(TeamColor.White); return null;
            case "b": p.SetSide(TeamColor.Black); return null;
            default: return $"The side to move is 'w' or 'b', not \"{field}\".";
        }
    }

    private static string? ReadCastling(string field, StandardPosition p)
    {
        if (field == "-") return null;
        var rights = CastlingRights.None;
        foreach (char c in field)
        {
            var right = c switch
            {
                'K' => CastlingRights.WhiteKingside,
                'Q' => CastlingRights.WhiteQueenside,
                'k' => CastlingRights.BlackKingside,
                'q' => CastlingRights.BlackQueenside,
                _ => CastlingRights.None,
            };
            // None marks an unknown letter, and a repeat such as "KK" is refused. Order is free:
            // "qK" reads like "Kq".
            if (right == CastlingRights.None || rights.HasFlag(right))
                return $"Castling rights are '-' or some of K, Q, k, q once each, not \"{field}\".";
            rights |= right;
        }
        p.SetCastling(rights);
        return null;
    }

    private static string? ReadEnPassant(string field, StandardPosition p)
    {
        if (field == "-") return null;
        // Only the square's name is checked here; a negative result means it did not parse.
        int square = Squares.Parse(field);
        if (square < 0) return $"The en-passant square is '-' or a square like e3, not \"{field}\".";
        p.SetEnPassant(square);
        return null;
    }

    private static string? ReadCounters(string halfMoves, string fullMoves, StandardPosition p)
    {
        // NumberStyles.None admits digits only, so a sign, a space or a decimal point fails, as
        // does a number too large for int. That is why half needs no lower bound.
        if (!int.TryParse(halfMoves, NumberStyles.None, CultureInfo.InvariantCulture, out int half) || half > 10_000)
            return $"The half-move clock is a whole number from 0, not \"{halfMoves}\".";
        if (!int.TryParse(fullMoves, NumberStyles.None, CultureInfo.InvariantCulture, out int full) || full is < 1 or > 100_000)
            return $"The move number is a whole number from 1, not \"{fullMoves}\".";
        p.SetCounters(half, full);
        return null;
    }
}
