using System.Text.RegularExpressions;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Tests.Chess.Play;

// Plays SAN read from a house PGN through a real house game: each token names the one piece of the
// side to move that the house rules let reach its square (told apart by the file or rank it gives).
// It reads the game's move lists, not the game's names for moves, so a wrong name fails here.
internal static partial class HouseReplay
{
    public static void Play(ChessTestGame game, IEnumerable<string> sans)
    {
        foreach (var san in sans)
        {
            var side = game.ActiveTeam;
            var (from, to, promotion) = Resolve(game, san);
            game.Run(() => game.Board.promotionChoice = promotion);
            game.Play(BoardNotation.FormatSquare(from), BoardNotation.FormatSquare(to));
            Assert.True(game.Board.GetPieceOnSquare(to)?.team == side, $"{san} was not played");
        }
    }

    private static (BoardCoords From, BoardCoords To, PieceType Promotion) Resolve(ChessTestGame game, string san)
    {
        var side = game.ActiveTeam;
        var token = san.TrimEnd('+', '#');
        if (token is "O-O" or "O-O-O")
        {
            var king = Pieces(game, side).Single(p => p is King);
            var to = king.occupiedSquare + new BoardCoords(token == "O-O" ? 2 : -2, 0);
            Assert.True(king.CanMoveTo(to), $"{san}: the king cannot castle");
            return (king.occupiedSquare, to, PieceType.Queen);
        }
        var match = Token().Match(token);
        Assert.True(match.Success, $"'{san}' is not SAN");
        var kind = match.Groups["piece"].Success ? match.Groups["piece"].Value[0] : 'P';
        var file = match.Groups["file"].Success ? match.Groups["file"].Value[0] - 'a' : -1;
        var rank = match.Groups["rank"].Success ? match.Groups["rank"].Value[0] - '1' : -1;
        var target = ChessTestGame.Square(match.Groups["to"].Value);
        var movers = Pieces(game, side).Where(p => BoardNotation.KindLetter(PieceKinds.Of(p)) == kind && p.CanMoveTo(target)
            && (file < 0 || p.occupiedSquare.x == file) && (rank < 0 || p.occupiedSquare.y == rank)).ToList();
        var mover = Assert.Single(movers);
        var taken = game.Board.GetPieceOnSquare(target);
        Assert.Equal(match.Groups["capture"].Success, taken is not null && taken.team != side);
        var promotion = PieceType.Queen;
        if (match.Groups["promotion"].Success) BoardNotation.TryParseKind(match.Groups["promotion"].Value[0], out promotion, out _);
        return (mover.occupiedSquare, target, promotion);
    }

    private static IEnumerable<Piece> Pieces(ChessTestGame game, TeamColor side)
    {
        foreach (var piece in game.Board.grid)
            if (piece is not null && piece.team == side) yield return piece;
    }

    [GeneratedRegex("^(?<piece>[KQRBN])?(?<file>[a-h])?(?<rank>[1-8])?(?<capture>x)?(?<to>[a-h][1-8])(=(?<promotion>[QRBN]))?$")]
    private static partial Regex Token();
}
