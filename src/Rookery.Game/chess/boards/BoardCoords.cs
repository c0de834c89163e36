using System.Numerics;

namespace Rookery.Game.Chess.Boards;

// A square as (file, rank): x = 0..7 from White's left, y = 0..7 from White's home rank.
public readonly record struct BoardCoords(int x, int y)
{
    // Marks "no such square" (the king's unused castling squares).
    public static readonly BoardCoords None = new(-1, -1);

    public static BoardCoords operator +(BoardCoords a, BoardCoords b) => new(a.x + b.x, a.y + b.y);

    public static BoardCoords operator *(int factor, BoardCoords c) => new(factor * c.x, factor * c.y);

    // The float pair that selections and moves travel as.
    public Vector2 ToFloat() => new(x, y);

    // Rounds a float pair back to whole squares. Values that cannot be a square (NaN, infinities,
    // absurd magnitudes from a damaged message) become None, which every caller treats as off the board.
    public static BoardCoords FromFloat(Vector2 coords)
    {
        if (!IsSane(coords.X) || !IsSane(coords.Y)) return None;
        return new BoardCoords(
            (int)MathF.Round(coords.X, MidpointRounding.AwayFromZero),
            (int)MathF.Round(coords.Y, MidpointRounding.AwayFromZero));
    }

    private static bool IsSane(float v) => float.IsFinite(v) && MathF.Abs(v) < 1_000_000f;

    public override string ToString() => $"({x}, {y})";
}
