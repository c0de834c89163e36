using Rookery.Game.Puzzles;

namespace Rookery.PuzzleMaker;

internal static class PuzzleFile
{
    // Through a file beside the target, so a failed run never leaves half a puzzle file.
    public static void WriteAtomically(string path, IReadOnlyList<Puzzle> puzzles)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temporary = full + ".tmp";
        File.WriteAllText(temporary, PuzzleBook.Format(puzzles));
        File.Move(temporary, full, overwrite: true);
    }
}
