using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Standard;

namespace Rookery.Game.Chess.Play;

// The moves of the running game: for each, its squares, its name in algebraic notation and the board
// as it stood before it (so any number of moves can be taken back exactly). A standard position follows
// the game while every move is legal under the standard rules; it names the moves and writes the PGN.
// A house move the standard rules forbid (taking a king, stepping into check) ends that following,
// and from there on moves are named from the board alone.
public sealed class GameHistory
{
    public readonly record struct Entry(BoardCoords From, BoardCoords To, string San, TeamColor Side, string Before, bool Followed);

    private readonly List<Entry> _entries = [];
    private StandardPosition? _position;
    private TeamColor _setupSide = TeamColor.White;

    public int Count => _entries.Count;

    public Entry this[int index] => _entries[index];

    // Goes up with every change, so a view redraws only when something changed.
    public int Version { get; private set; }

    // The standard position after the moves it followed; null when the set-up is not a legal position.
    public StandardPosition? Position => _position;

    // True while every move so far was standard-legal, so Position is the board's position.
    public bool IsFollowing => _position is not null && _position.Ply == _entries.Count;

    // Who moved first: a set-up can give Black the first move.
    public TeamColor SetupSide => _setupSide;

    public void Reset(Board board, TeamColor sideToMove)
    {
        _entries.Clear();
        _setupSide = sideToMove;
        BoardSnapshot.TryPosition(board, sideToMove, out _position);
        Version++;
    }

    // The standard move a house move from..to is, if the standard position still follows and allows it.
    public bool TryFindStandardMove(BoardCoords from, BoardCoords to, PieceType promotion, out Move move)
    {
        move = Move.None;
        if (!IsFollowing) return false;
        return _position!.TryFindMove(from, to, null, out move) || _position.TryFindMove(from, to, promotion, out move);
    }

    // Called before the piece moves, with the board still as it was.
    public void Record(Board board, Piece piece, BoardCoords to, PieceType promotion)
    {
        var before = BoardSnapshot.Layout(board);
        var from = piece.occupiedSquare;
        string san;
        bool followed = TryFindStandardMove(from, to, promotion, out var move);
        if (followed)
        {
            san = MoveNotation.ToSan(_position!, move);
            _position!.MakeMove(move);
        }
        else
        {
            san = HouseName(board, piece, to, promotion);
        }
        _entries.Add(new Entry(from, to, san, piece.team, before, followed));
        Version++;
    }

    // Forgets the moves from index on; returns the board and side to move to set up, as before that move.
    public (string Layout, TeamColor Side) TruncateTo(int count)
    {
        if (count < 0 || count >= _entries.Count) throw new ArgumentOutOfRangeException(nameof(count));
        var entry = _entries[count];
        if (_position is not null)
            while (_position.Ply > count) _position.UnmakeMove();
        _entries.RemoveRange(count, _entries.Count - count);
        Version++;
        return (entry.Before, entry.Side);
    }

    // Marks a check found by the house rules on a move the standard position no longer names.
    public void MarkLastCheck(bool mate)
    {
        if (_entries.Count == 0) return;
        var last = _entries[^1];
        if (last.Followed || last.San.EndsWith('+') || last.San.EndsWith('#')) return;
        _entries[^1] = last with { San = last.San + (mate ? "#" : "+") };
        Version++;
    }

    // The game so far for a PGN file, or null when a house move broke the standard rules (PGN holds only
    // standard games).
    public GameRecord? ToRecord()
    {
        if (!IsFollowing) return null;
        return GameRecord.Of(_position!);
    }

    // Piece letter, "x" for a capture, the target square, "=Q" for a promotion: enough to read the move.
    private static string HouseName(Board board, Piece piece, BoardCoords to, PieceType promotion)
    {
        var kind = PieceKinds.Of(piece);
        var capture = board.GetPieceOnSquare(to) is { } taken && taken.team != piece.team;
        var square = BoardNotation.FormatSquare(to);
        if (kind == PieceType.King && Math.Abs(to.x - piece.occupiedSquare.x) == 2)
            return to.x > piece.occupiedSquare.x ? "O-O" : "O-O-O";
        if (kind == PieceType.Pawn)
        {
            var name = capture ? $"{(char)('a' + piece.occupiedSquare.x)}x{square}" : square;
            var lastRank = piece.team == TeamColor.White ? Board.BOARD_SIZE - 1 : 0;
            return to.y == lastRank ? name + "=" + BoardNotation.KindLetter(promotion) : name;
        }
        return $"{BoardNotation.KindLetter(kind)}{(capture ? "x" : "")}{square}";
    }
}
