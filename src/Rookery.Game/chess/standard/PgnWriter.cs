using System.Globalization;
using System.Text;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Standard;

// Export-format PGN: the seven tag roster (plus SetUp and FEN for a game that did not start from the
// usual position), then numbered movetext in SAN wrapped below 80 columns, ending in the result.
// A standard game's moves are replayed from the start, so a record with an illegal move is refused
// whole. A game of other rules carries a Variant tag and the names its own rules gave its moves.
public static class PgnWriter
{
    public const int MaxLineLength = 79;

    public static string Write(GameRecord game)
    {
        if (!Fen.TryParse(game.StartFen, out var position, out var fenError))
            throw new ArgumentException($"The start position cannot be read: {fenError}", nameof(game));
        var start = Fen.Format(position);
        var firstSide = position.SideToMove;
        var firstNumber = position.FullMoveNumber;
        var sans = new string[game.Moves.Count];
        for (int i = 0; i < sans.Length; i++)
        {
            var move = game.Moves[i];
            if (!position.IsLegal(move))
                throw new ArgumentException($"Move {i + 1} ({move}) is not legal in {Fen.Format(position)}.", nameof(game));
            sans[i] = MoveNotation.ToSan(position, move);
            position.MakeUnchecked(move);
        }
        return Compose(game, null, start == StandardPosition.StartFen ? null : start, firstSide, firstNumber, sans, null);
    }

    // The tags come from game; its start position and moves are the standard rules' and are not read.
    public static string Write(GameRecord game, VariantMovetext movetext)
    {
        if (string.IsNullOrWhiteSpace(movetext.Variant))
            throw new ArgumentException("A variant game needs the name of its rules.", nameof(movetext));
        for (int i = 0; i < movetext.Moves.Count; i++)
            if (!IsToken(movetext.Moves[i]))
                throw new ArgumentException($"Move {i + 1} (\"{movetext.Moves[i]}\") is not a single notation token.", nameof(movetext));
        return Compose(game, movetext.Variant, movetext.SetupFen, movetext.FirstSide, 1, movetext.Moves, movetext.Ending);
    }

    private static string Compose(GameRecord game, string? variant, string? setupFen, TeamColor side, int number,
        IReadOnlyList<string> sans, string? ending)
    {
        var text = new StringBuilder(1024);
        AppendTag(text, "Event", game.Event);
        AppendTag(text, "Site", game.Site);
        AppendTag(text, "Date", game.Date?.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture) ?? "????.??.??");
        AppendTag(text, "Round", game.Round);
        AppendTag(text, "White", game.White);
        AppendTag(text, "Black", game.Black);
        AppendTag(text, "Result", game.Result.Token());
        if (variant is not null) AppendTag(text, "Variant", variant);
        if (setupFen is not null)
        {
            AppendTag(text, "SetUp", "1");
            AppendTag(text, "FEN", setupFen);
        }
        text.Append('\n');

        var line = new StringBuilder(MaxLineLength + 1);
        for (int i = 0; i < sans.Count; i++)
        {
            if (side == TeamColor.White)
                AppendToken(text, line, number.ToString(CultureInfo.InvariantCulture) + ".");
            else if (i == 0)
                AppendToken(text, line, number.ToString(CultureInfo.InvariantCulture) + "...");
            AppendToken(text, line, sans[i]);
            if (side == TeamColor.Black) number++;
            side = side == TeamColor.White ? TeamColor.Black : TeamColor.White;
        }
        if (!string.IsNullOrWhiteSpace(ending)) AppendToken(text, line, Comment(ending));
        AppendToken(text, line, game.Result.Token());
        text.Append(line).Append('\n');
        return text.ToString();
    }

    // One token of movetext: no space, and nothing that opens a comment, a variation or a tag.
    private static bool IsToken(string san)
    {
        if (string.IsNullOrEmpty(san)) return false;
        foreach (char c in san)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '{' or '}' or ';' or '(' or ')' or '[' or ']' or '"' or '%') return false;
        return true;
    }

    // A closing brace would end the comment early, and readers differ on an opening one inside it;
    // line breaks are kept out as in tags.
    private static string Comment(string words)
    {
        var text = new StringBuilder(words.Length + 2).Append('{');
        foreach (char c in words.Trim()) text.Append(c switch { '{' => '(', '}' => ')', _ when char.IsControl(c) => ' ', _ => c });
        return text.Append('}').ToString();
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
