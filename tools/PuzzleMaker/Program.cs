using System.Globalization;
using Rookery.PuzzleMaker;

// Finds mate-in-one puzzles in random games and writes them as the game's puzzle file.
// Mates in one come first, then mates in two. Usage: PuzzleMaker [--count N] [--two N] [--seed S] [--out FILE]
var count = 40;
var twoMoveCount = 12;
var seed = 1;
var output = Path.Combine("src", "Rookery.Game", "content", "data", "Puzzles.json");
for (int i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--count" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
            count = n;
            i++;
            break;
        case "--two" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var t):
            twoMoveCount = t;
            i++;
            break;
        case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s):
            seed = s;
            i++;
            break;
        case "--out" when !string.IsNullOrWhiteSpace(value):
            output = value;
            i++;
            break;
        default:
            Console.Error.WriteLine($"PuzzleMaker: unknown or incomplete option '{args[i]}'. Usage: PuzzleMaker [--count N] [--two N] [--seed S] [--out FILE]");
            return 2;
    }
}

var search = new PuzzleSearch(seed);
var puzzles = search.Find(count, 1, Console.Out);
puzzles.AddRange(search.Find(twoMoveCount, 2, Console.Out));
PuzzleFile.WriteAtomically(output, puzzles);
Console.WriteLine($"Wrote {puzzles.Count} puzzles to {output}");
return 0;
