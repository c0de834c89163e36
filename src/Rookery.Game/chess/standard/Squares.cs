using Rookery.Game.Chess.Boards;

namespace Rookery.Game.Chess.Standard;

// Square numbers 0..63 (rank * 8 + file, a1 = 0) and their names.
public static class Squares
{
    public static int File(int square) => square & 7;

    public static int Rank(int square) => square >> 3;

    public static int Of(int file, int rank) => rank * 8 + file;

    public static BoardCoords ToCoords(int square) => new(square & 7, square >> 3);

    // -1 for a square off the board.
    public static int FromCoords(BoardCoords c) => c.x is >= 0 and < 8 && c.y is >= 0 and < 8 ? Of(c.x, c.y) : -1;

    public static string Name(int square) => $"{(char)('a' + File(square))}{(char)('1' + Rank(square))}";

    // "e4" -> 28; -1 when the text is not a square name.
    public static int Parse(ReadOnlySpan<char> text)
    {
        if (text.Length != 2) return -1;
        int file = text[0] - 'a', rank = text[1] - '1';
        return file is >= 0 and < 8 && rank is >= 0 and < 8 ? Of(file, rank) : -1;
    }
}
