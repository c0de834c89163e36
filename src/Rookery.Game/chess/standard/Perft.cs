namespace Rookery.Game.Chess.Standard;

// Counts the leaf positions of the legal move tree to a depth: the standard check of a move generator
// against published numbers. The last ply is counted from the move list without being played.
public static class Perft
{
    public static long Count(StandardPosition position, int depth)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(depth);
        return depth == 0 ? 1 : CountBelow(position, depth);
    }

    private static long CountBelow(StandardPosition position, int depth)
    {
        Span<Move> moves = stackalloc Move[StandardPosition.MaxMoves];
        int n = position.GenerateLegalMoves(moves);
        if (depth == 1) return n;
        long nodes = 0;
        for (int i = 0; i < n; i++)
        {
            position.MakeUnchecked(moves[i]);
            nodes += CountBelow(position, depth - 1);
            position.UnmakeMove();
        }
        return nodes;
    }
}
