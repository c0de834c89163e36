/*
 * Folds the squares in a fixed order, then the side to move, into one running 32-bit value through
 * Mix, reading the controller without changing it.
 */
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;

namespace Rookery.Game.Online;

// A hash of the board and the side to move that two processes compute alike (no per-process string hashing).
public static class PositionFingerprint
{
    private const uint Offset = 2166136261;
    private const uint Prime = 16777619;

    public static int Of(ChessGameController controller)
    {
        var hash = Offset;
        var board = controller.board;
        if (board is not null)
        {
            for (var x = 0; x < Board.BOARD_SIZE; x++)
                for (var y = 0; y < Board.BOARD_SIZE; y++)
                {
                    var piece = board.grid[x, y];
                    // The +1 keeps a team of value 0 apart from an empty square, which mixes in 0.
                    hash = Mix(hash, piece is null ? 0 : (int)piece.team + 1);
                    if (piece is null) continue;
                    // Class names enter the hash, so renaming a piece class changes the result.
                    foreach (var c in piece.GetType().Name) hash = Mix(hash, c);
                }
        }
        hash = Mix(hash, controller.activePlayer is { } active ? (int)active.team + 1 : 0);
        return unchecked((int)hash);
    }

    /// <summary>
    /// Multiplying after the XOR makes order count; overflow wraps modulo 2^32.
    /// </summary>
    private static uint Mix(uint hash, int value) => unchecked((hash ^ (uint)value) * Prime);
}
