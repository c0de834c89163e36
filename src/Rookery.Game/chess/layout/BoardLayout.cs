/*
 * Holds a set-up as an array of squares, pieces and teams, and serves it by index through
 * IBoardLayout. The getters go through TryGetEntry, so a bad index logs a warning and yields a
 * default instead of throwing.
 */
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Layout;

// A set-up as data: squares counted from 1, so (1, 1) is board square (0, 0).
public sealed class BoardLayout : IBoardLayout
{
    public struct BoardSquareSetup
    {
        public BoardCoords position;
        public PieceType pieceType;
        public TeamColor teamColor;

        public BoardSquareSetup(BoardCoords position, PieceType pieceType, TeamColor teamColor)
        {
            this.position = position;
            this.pieceType = pieceType;
            this.teamColor = teamColor;
        }
    }

    public BoardSquareSetup[] boardSquares = [];

    public BoardLayout()
    {
    }

    /// <summary>
    /// The array is kept, not copied, so later changes by the caller show here; null becomes an
    /// empty layout.
    /// </summary>
    public BoardLayout(BoardSquareSetup[] boardSquares) => this.boardSquares = boardSquares ?? [];

    public int GetPiecesCount() => boardSquares.Length;

    /// <summary>
    /// Shifts to the board's zero-based squares: a stored (5, 1) comes back as (4, 0).
    /// </summary>
    public BoardCoords GetSquareCoordsAtIndex(int index) =>
        TryGetEntry(index, out var entry) ? entry.position + new BoardCoords(-1, -1) : BoardCoords.None;

    public string GetSquarePieceNameAtIndex(int index) =>
        TryGetEntry(index, out var entry) ? entry.pieceType.ToString() : "";

    /// <summary>
    /// White also stands for a missing entry, so check the index against GetPiecesCount() first.
    /// </summary>
    public TeamColor GetSquareTeamColorAtIndex(int index) =>
        TryGetEntry(index, out var entry) ? entry.teamColor : TeamColor.White;

    private bool TryGetEntry(int index, out BoardSquareSetup entry)
    {
        // The cast turns a negative index into a huge number, so one comparison covers both ends.
        if ((uint)index < (uint)boardSquares.Length)
        {
            entry = boardSquares[index];
            return true;
        }
        Log.Warning($"Board layout has no entry {index} (it has {boardSquares.Length})");
        entry = default;
        return false;
    }
}
