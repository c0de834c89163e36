/*
 * Reads one PGN game into tags, moves, brace comments and a result, and throws a FormatException
 * at text that does not fit. Read first sorts the lines into tags and movetext, then lifts out the
 * comments, and last goes through the remaining tokens one by one.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Rookery.Game.Tests.Chess.Standard;

// A reader written apart from the game's writer, to the letter of the format: tag pairs, then movetext
// of move-number indications, SAN tokens, comments and a closing result.
internal sealed partial class MinimalPgnReader
{
    private static readonly HashSet<string> Results = ["1-0", "0-1", "1/2-1/2", "*"];

    public List<(string Name, string Value)> Tags { get; } = [];

    public List<string> Moves { get; } = [];

    public string? Result { get; private set; }

    // The text of each brace comment, in order.
    public List<string> Comments { get; } = [];

    /// <summary>
    /// Single makes a missing tag fail, and a repeated one too.
    /// </summary>
    public string Tag(string name) => Tags.Single(t => t.Name == name).Value;

    public static MinimalPgnReader Read(string pgn)
    {
        var reader = new MinimalPgnReader();
        var movetext = new StringBuilder();
        foreach (var line in pgn.Split('\n'))
        {
            var tag = TagLine().Match(line);
            if (tag.Success)
            {
                // Even a blank line adds a space to the movetext, so tags must stand together at
                // the very top.
                if (movetext.Length > 0) throw new FormatException($"Tag after movetext: {line}");
                reader.Tags.Add((tag.Groups[1].Value, Unescape(tag.Groups[2].Value)));
            }
            else if (line.StartsWith('['))
            {
                throw new FormatException($"Malformed tag: {line}");
            }
            else
            {
                movetext.Append(line).Append(' ');
            }
        }

        foreach (Match comment in Comment().Matches(movetext.ToString()))
            if (comment.Value.StartsWith('{')) reader.Comments.Add(comment.Value[1..^1]);
        // Comments go before the split, or the words of "{King captured}" would be taken for
        // moves.
        var text = Comment().Replace(movetext.ToString(), " ");
        foreach (var raw in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (reader.Result != null) throw new FormatException($"Text after the result: {raw}");
            // Results are tested before move numbers are stripped, because "1-0" would otherwise
            // shrink to "-0".
            if (Results.Contains(raw))
            {
                reader.Result = raw;
                continue;
            }
            // "12.e4" leaves "e4", while a bare "12." or "12..." leaves nothing and is skipped.
            var token = MoveNumber().Replace(raw, "");
            if (token.Length == 0) continue;
            if (!SanToken().IsMatch(token)) throw new FormatException($"Not a SAN move: {raw}");
            reader.Moves.Add(token);
        }
        if (reader.Result is null) throw new FormatException("The movetext has no result.");
        return reader;
    }

    private static string Unescape(string value) => EscapedChar().Replace(value, "$1");

    [GeneratedRegex("""^\[([A-Za-z0-9_]+) "((?:[^"\\]|\\.)*)"\]$""")]
    private static partial Regex TagLine();

    [GeneratedRegex(@"\\(.)")]
    private static partial Regex EscapedChar();

    [GeneratedRegex(@"\{[^}]*\}|;[^\n]*")]
    private static partial Regex Comment();

    [GeneratedRegex(@"^\d+\.*")]
    private static partial Regex MoveNumber();

    /// <summary>
    /// Tests the shape only, not whether the move is legal. A pawn capture must name its file, as
    /// in "exd6".
    /// </summary>
    [GeneratedRegex(@"^(O-O(-O)?|[KQRBN][a-h]?[1-8]?x?[a-h][1-8]|([a-h]x)?[a-h][1-8](=[QRBN])?)[+#]?$")]
    private static partial Regex SanToken();
}
