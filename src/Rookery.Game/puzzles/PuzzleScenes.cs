using System.Globalization;
using Rookery.Engine;
using Rookery.Game.Framework.Levels;

namespace Rookery.Game.Puzzles;

// The puzzle levels in the build's scene list, right after the chess scene, which is the progression's
// start scene: scene n plays puzzle n.
public static class PuzzleScenes
{
    public const string NamePrefix = "puzzle-";

    public static void Register(World world, IReadOnlyList<Puzzle> puzzles)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(puzzles);
        if (world.Scenes.Count != 1)
            throw new InvalidOperationException("The puzzle levels must follow the start scene directly in the scene list");
        for (int i = 0; i < puzzles.Count; i++)
        {
            var puzzle = puzzles[i];
            int number = i + 1;
            world.Scenes.Add(NamePrefix + number.ToString(CultureInfo.InvariantCulture), w => PuzzleScene.Build(w, puzzle, number, puzzles.Count));
        }
        world.Services.Set(new ProgressionScenes(puzzles.Count + 1));
    }
}
