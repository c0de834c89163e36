using System.Globalization;
using System.Text;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Standard;

// Export-format PGN: the seven tag roster (plus SetUp and FEN for a game that did not start from the
// usual position), then numbered movetext in SAN wrapped below 80 columns, ending in the result.
// The moves are replayed from the start, so a record with an illegal move is refused whole.
public static class PgnWriter
{
    public const int MaxLineLength = 79;

    public static string Write(GameRecord game)
    {
        if (!Fen.TryParse(game.StartFen, out var position, out var fenError))
            throw new ArgumentException($"The start position cannot be read: {fenError}", nameof(game));

        var text = new StringBuilder(1024);
        AppendTag(text, "Event", game.Event);
        AppendTag(text, "Site", game.Site);
        AppendTag(text, "Date", game.Date?.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture) ?? "????.??.??");
        AppendTag(text, "Round", game.Round);
        AppendTag(text, "White", game.White);
        AppendTag(text, "Black", game.Black);
        AppendTag(text, "Result", game.Result.Token());
        if (Fen.Format(position) != StandardPosition.StartFen)
        {
            AppendTag(text, "SetUp", "1");
            AppendTag(text, "FEN", Fen.Format(position));
        }
        text.Append('\n');

        var line = new StringBuilder(MaxLineLength + 1);
        for (int i = 0; i < game.Moves.Count; i++)
        {
            var move = game.Moves[i];
            if (!position.IsLegal(move))
                throw new ArgumentException($"Move {i + 1} ({move}) is not legal in {Fen.Format(position)}.", nameof(game));
            if (position.SideToMove == TeamColor.White)
                AppendToken(text, line, position.FullMoveNumber.ToString(CultureInfo.InvariantCulture) + ".");
            else if (i == 0)
                AppendToken(text, line, position.FullMoveNumber.ToString(CultureInfo.InvariantCulture) + "...");
            AppendToken(text, line, MoveNotation.ToSan(position, move));
            position.MakeUnchecked(move);
        }
        AppendToken(text, line, game.Result.Token());
        text.Append(line).Append('\n');
        return text.ToString();
    }

    private static void AppendToken(StringBuilder text, StringBuilder line, string token)
    {
        if (line.Length > 0 && line.Length + 1 + token.Length > MaxLineLength)
        {
            text.Append(line).Append('\n');
            line.Clear();
        }
        if (line.Length > 0) line.Append(' ');
        line.Append(token);
    }

    // Quotes and backslashes are escaped; line breaks and other control characters would end the tag
    // line early, so they become spaces.
    private static void AppendTag(StringBuilder text, string name, string value)
    {
        text.Append('[').Append(name).Append(" \"");
        foreach (char c in value)
        {
            if (c is '"' or '\\') text.Append('\\').Append(c);
            else text.Append(char.IsControl(c) ? ' ' : c);
        }
        text.Append("\"]\n");
    }
}
