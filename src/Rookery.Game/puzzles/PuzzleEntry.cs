using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Levels;
using Rookery.Game.Services;

namespace Rookery.Game.Puzzles;

// The menu's way into the puzzles: the chess scene is the progression's start scene, so its system
// object carries the scene progression, which opens the stored level.
public static class PuzzleEntry
{
    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = world.CreateObject("LevelsSystem");
        system.AddComponent<MonoDI>();
        system.AddComponent<SceneProgression>();
        system.AddComponent<AnalyticsHandler>();
    }

    public static void Open(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var progression = world.FindFirst<SceneProgression>();
        if (progression is null)
        {
            Log.Error("Puzzles: the menu scene carries no scene progression");
            return;
        }
        progression.LoadNextSceneFromFirstScene();
    }
}
