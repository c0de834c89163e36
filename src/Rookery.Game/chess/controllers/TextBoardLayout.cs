/*
 * Parses a piece set-up from text once, in the constructor, into a list that the index getters
 * then read. Entries keep the order of the text and skipped tokens take no index, so callers loop
 * from 0 to GetPiecesCount() - 1. Nothing changes the list after construction, which lets Standard
 * be one shared instance.
 */
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Controllers;

// A set-up written in the position notation ("Ke1 Ra1 Rh1 | ke8 pe7"); a '*' after a square marks a
// piece that counts as moved (no castling, no double step). '|' only separates for the reader.
// Bad tokens are logged and skipped.
public sealed class TextBoardLayout : IBoardLayout
{
    public const string StandardText =
        "Ra1 Nb1 Bc1 Qd1 Ke1 Bf1 Ng1 Rh1 Pa2 Pb2 Pc2 Pd2 Pe2 Pf2 Pg2 Ph2 | " +
        "pa7 pb7 pc7 pd7 pe7 pf7 pg7 ph7 ra8 nb8 bc8 qd8 ke8 bf8 ng8 rh8";

    public static readonly TextBoardLayout Standard = new(StandardText);

    private readonly List<Entry> _entries = [];

    private readonly record struct Entry(BoardCoords Square, PieceType Type, TeamColor Team, bool Moved);

    public TextBoardLayout(string text)
    {
        Text = text ?? "";
        foreach (var token in Text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (token == "|") continue;
            var moved = token.EndsWith('*');
            var body = moved ? token.AsSpan(0, token.Length - 1) : token.AsSpan();
            // With the star cut off, exactly three characters must remain: "Ra1*" leaves "Ra1",
            // where 'R' gives type and team and "a1" the square. The length test comes first, so a
            // lone "*" (empty body) is rejected before anything is indexed.
            if (body.Length != 3 || !BoardNotation.TryParseKind(body[0], out var type, out var team)
                || !BoardNotation.TryParseSquare(body[1..], out var square))
            {
                Log.Warning($"Layout token '{token}' is not a piece on a square; skipped");
                continue;
            }
            _entries.Add(new Entry(square, type, team, moved));
        }
    }

    public string Text { get; }

    public int GetPiecesCount() => _entries.Count;

    /// <summary>
    /// An index outside 0..GetPiecesCount() - 1 throws here and in the getters below.
    /// </summary>
    public BoardCoords GetSquareCoordsAtIndex(int index) => _entries[index].Square;

    public string GetSquarePieceNameAtIndex(int index) => _entries[index].Type.ToString();

    public TeamColor GetSquareTeamColorAtIndex(int index) => _entries[index].Team;

    public PieceType GetSquarePieceTypeAtIndex(int index) => _entries[index].Type;

    public bool IsMovedAtIndex(int index) => _entries[index].Moved;

    public override string ToString() => Text;
}
