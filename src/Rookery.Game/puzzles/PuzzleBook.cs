/*
 * Turns puzzle JSON into Puzzle records and back. All hands out the embedded list, which
 * ReadShipped loads through Parse on first use and the Lazy then keeps. Parse also takes any other
 * text, with a source name that appears only in log messages, and Format writes the same shape
 * that Parse reads.
 */
using System.Reflection;
using System.Text.Json;
using Rookery.Engine.Content;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Content;

namespace Rookery.Game.Puzzles;

// The shipped puzzles: "puzzles", a list of { "layout", "solution" } with a "reply" for a mate in two.
// Entries that cannot be played are logged and left out, so one bad entry never costs the others.
public static class PuzzleBook
{
    public const string ResourceName = "content.data.Puzzles.json";
    /// <summary>
    /// Only the name shown in log messages; the text itself is found by ResourceName.
    /// </summary>
    public const string FileName = "Puzzles.json";

    /// <summary>
    /// A failed read gives an empty list, and that is kept too: there is no second attempt while
    /// the program runs.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Puzzle>> Shipped = new(ReadShipped);

    public static IReadOnlyList<Puzzle> All => Shipped.Value;

    public static IReadOnlyList<Puzzle> Parse(string? json, string source)
    {
        using var document = ContentJson.Open(json, source);
        if (document is null || !ContentJson.TryGetArray(document.RootElement, "puzzles", source, out var list)) return [];
        var puzzles = new List<Puzzle>();
        // Counts skipped entries as well, so the number in a warning is the entry's zero-based
        // place in the list, not its place in the result.
        int index = -1;
        foreach (var entry in list.EnumerateArray())
        {
            index++;
            var layout = entry.ValueKind == JsonValueKind.Object ? ContentJson.GetString(entry, "layout") : null;
            var solution = entry.ValueKind == JsonValueKind.Object ? ContentJson.GetString(entry, "solution") : null;
            var reply = entry.ValueKind == JsonValueKind.Object ? ContentJson.GetString(entry, "reply") : null;
            // Only a null reply means a mate in one; an empty or malformed one drops the whole
            // entry. The moves are checked for notation only, not against the layout.
            if (string.IsNullOrWhiteSpace(layout) || !Puzzle.TryParseMove(solution, out _, out _)
                || (reply is not null && !Puzzle.TryParseMove(reply, out _, out _)))
            {
                Log.Warning($"{source}, puzzle {index}: needs a 'layout' and a 'solution' such as \"e2-e4\" (and a 'reply' like it, if any); skipped");
                continue;
            }
            puzzles.Add(new Puzzle(layout, solution!, reply));
        }
        return puzzles;
    }

    private static IReadOnlyList<Puzzle> ReadShipped()
    {
        try
        {
            return Parse(AssetLibrary.ReadEmbeddedText(Assembly.GetExecutingAssembly(), ResourceName), FileName);
        }
        catch (Exception e) when (e is FileNotFoundException or IOException)
        {
            Log.Error($"{FileName} is missing from the game: {e.Message}");
            return [];
        }
    }

    public static string Format(IEnumerable<Puzzle> puzzles)
    {
        using var stream = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes into the
        // stream, which must happen before ToArray.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("puzzles");
            foreach (var p in puzzles)
            {
                writer.WriteStartObject();
                writer.WriteString("layout", p.Layout);
                writer.WriteString("solution", p.Solution);
                // Left out when null, so that Parse reads null again and MateIn stays 1.
                if (p.Reply is not null) writer.WriteString("reply", p.Reply);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }
}
