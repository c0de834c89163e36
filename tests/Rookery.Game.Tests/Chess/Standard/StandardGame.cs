using Rookery.Game.Chess.Standard;

namespace Rookery.Game.Tests.Chess.Standard;

internal static class StandardGame
{
    // The position after playing space-separated moves (SAN or coordinates) from a FEN.
    public static StandardPosition Play(string fen, string moves)
    {
        var position = Fen.Parse(fen);
        foreach (var text in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            position.MakeMove(MoveNotation.Parse(position, text));
        return position;
    }
}
