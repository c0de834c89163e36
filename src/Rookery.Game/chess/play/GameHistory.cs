using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Standard;

namespace Rookery.Game.Chess.Play;

// The moves of the running game: for each, its squares, its name in algebraic notation and the board
// as it stood before it (so any number of moves can be taken back exactly). A standard position follows
// the game while every move is legal under the standard rules; it names the moves and gives the standard PGN.
// A house move the standard rules forbid (taking a king, stepping into check) ends that following,
// and from there on moves are named from the board alone. Every move also keeps its name under the
// house rules (House), told apart from the other moves the house rules allowed, for a house PGN.
public sealed class GameHistory
{
    public readonly record struct Entry(BoardCoords From, BoardCoords To, string San, TeamColor Side, string Before, bool Followed, string House);

    private readonly List<Entry> _entries = [];
    private StandardPosition? _position;
    private TeamColor _setupSide = TeamColor.White;
    private string? _setupFen;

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

    // The set-up as FEN, or null when FEN cannot say all the house rules need of it.
    public string? SetupFen => _setupFen;

    public void Reset(Board board, TeamColor sideToMove)
    {
        _entries.Clear();
        _setupSide = sideToMove;
        _setupFen = BoardSnapshot.HouseFen(board, sideToMove);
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
        var house = HouseName(board, piece, to, promotion);
        var san = house;
        bool followed = TryFindStandardMove(from, to, promotion, out var move);
        if (followed)
        {
            san = MoveNotation.ToSan(_position!, move);
            _position!.MakeMove(move);
        }
        _entries.Add(new Entry(from, to, san, piece.team, before, followed, house));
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

    // Marks a check found by the house rules on the house name, and on the shown name where the
    // standard position no longer names the move (it marks its own).
    public void MarkLastCheck(bool mate)
    {
        if (_entries.Count == 0) return;
        var last = _entries[^1];
        var mark = mate ? "#" : "+";
        var marked = last with
        {
            San = last.Followed ? last.San : Marked(last.San, mark),
            House = Marked(last.House, mark),
        };
        if (marked == last) return;
        _entries[^1] = marked;
        Version++;
    }

    private static string Marked(string name, string mark) => name.EndsWith('+') || name.EndsWith('#') ? name : name + mark;

    // The game so far for a standard PGN file, or null when a house move broke the standard rules.
    public GameRecord? ToRecord()
    {
        if (!IsFollowing) return null;
        return GameRecord.Of(_position!);
    }

    // Algebraic notation read under the house rules: the piece letter, the file or rank of its square
    // where another piece of its kind could go there too, "x" for a capture (a king's too), the target
    // square, "=Q" for a promotion. The mover's move lists are the house rules' moves at this point.
    private static string HouseName(Board board, Piece piece, BoardCoords to, PieceType promotion)
    {
        var from = piece.occupiedSquare;
        var kind = PieceKinds.Of(piece);
        var capture = board.GetPieceOnSquare(to) is { } taken && taken.team != piece.team;
        var square = BoardNotation.FormatSquare(to);
        if (kind == PieceType.King && Math.Abs(to.x - from.x) == 2)
            return to.x > from.x ? "O-O" : "O-O-O";
        if (kind == PieceType.Pawn)
        {
            var name = capture ? $"{File(from)}x{square}" : square;
            return Board.IsLastRank(piece.team, to) ? name + "=" + BoardNotation.KindLetter(promotion) : name;
        }
        return $"{BoardNotation.KindLetter(kind)}{Disambiguation(board, piece, kind, to)}{(capture ? "x" : "")}{square}";
    }

    // The file if it tells the mover from every rival, else the rank if that does, else both.
    private static string Disambiguation(Board board, Piece piece, PieceType kind, BoardCoords to)
    {
        var from = piece.occupiedSquare;
        bool rival = false, sameFile = false, sameRank = false;
        for (int x = 0; x < Board.BOARD_SIZE; x++)
            for (int y = 0; y < Board.BOARD_SIZE; y++)
            {
                if (board.grid[x, y] is not { } other || other == piece || other.team != piece.team || PieceKinds.Of(other) != kind || !other.CanMoveTo(to))
                    continue;
                rival = true;
                sameFile |= x == from.x;
                sameRank |= y == from.y;
            }
        if (!rival) return "";
        if (!sameFile) return File(from).ToString();
        var rank = (char)('1' + from.y);
        return sameRank ? $"{File(from)}{rank}" : rank.ToString();
    }

    private static char File(BoardCoords c) => (char)('a' + c.x);
}
