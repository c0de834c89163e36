/*
 * Checks that a board layout turns its squares, numbered from one, into board coordinates that
 * start at zero, and that it answers an index without an entry with an empty result and a log
 * message.
 */
using Rookery.Engine.Hosting;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Tests.Layout;

public sealed class BoardLayoutTests
{
    [Theory]
    [InlineData(1, 1, 0, 0)]
    [InlineData(8, 8, 7, 7)]
    [InlineData(4, 1, 3, 0)]
    [InlineData(5, 8, 4, 7)]
    public void Positions_count_from_one(int file, int rank, int x, int y)
    {
        // File and rank each lose one: (4, 1) becomes (3, 0), and the corner (8, 8) becomes (7,
        // 7).
        var layout = new BoardLayout([new BoardLayout.BoardSquareSetup(new BoardCoords(file, rank), PieceType.Knight, TeamColor.Black)]);

        Assert.Equal(1, layout.GetPiecesCount());
        Assert.Equal(new BoardCoords(x, y), layout.GetSquareCoordsAtIndex(0));
        Assert.Equal("Knight", layout.GetSquarePieceNameAtIndex(0));
        Assert.Equal(TeamColor.Black, layout.GetSquareTeamColorAtIndex(0));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void An_index_outside_the_layout_is_no_square_and_is_logged(int index)
    {
        using var host = new HeadlessHost();
        // The layout is given no world, so the host's world is made current for its messages to
        // arrive in this host's log.
        using var _ = host.World.MakeCurrent();
        // With a single entry, 0 is the one valid index; -1 and 1 lie just outside on either side.
        var layout = new BoardLayout([new BoardLayout.BoardSquareSetup(new BoardCoords(1, 1), PieceType.Rook, TeamColor.White)]);

        Assert.Equal(BoardCoords.None, layout.GetSquareCoordsAtIndex(index));
        Assert.Equal("", layout.GetSquarePieceNameAtIndex(index));
        Assert.Contains(host.Log.Messages, m => m.Contains($"no entry {index}"));
    }
}
