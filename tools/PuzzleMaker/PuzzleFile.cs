using System.Text;
using Rookery.Engine.Storage;
using Rookery.Game.Puzzles;

namespace Rookery.PuzzleMaker;

internal static class PuzzleFile
{
    // A failed run never leaves half a puzzle file.
    public static void WriteAtomically(string path, IReadOnlyList<Puzzle> puzzles)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.Replace(full, Encoding.UTF8.GetBytes(PuzzleBook.Format(puzzles)));
    }
}
