using System.Globalization;
using Rookery.PuzzleMaker;

// Finds mate-in-one puzzles in random games and writes them as the game's puzzle file.
// Usage: PuzzleMaker [--count N] [--seed S] [--out FILE]
var count = 48;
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
        case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s):
            seed = s;
            i++;
            break;
        case "--out" when !string.IsNullOrWhiteSpace(value):
            output = value;
            i++;
            break;
        default:
            Console.Error.WriteLine($"PuzzleMaker: unknown or incomplete option '{args[i]}'. Usage: PuzzleMaker [--count N] [--seed S] [--out FILE]");
            return 2;
    }
}

var puzzles = new PuzzleSearch(seed).Find(count, Console.Out);
PuzzleFile.WriteAtomically(output, puzzles);
Console.WriteLine($"Wrote {puzzles.Count} puzzles to {output}");
return 0;
