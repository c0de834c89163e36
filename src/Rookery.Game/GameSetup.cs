using Rookery.Engine;
using Rookery.Engine.Storage;

namespace Rookery.Game;

/// <summary>Everything a host does to make a world into the game: services, scenes, templates.</summary>
public static class GameSetup
{
    /// <summary>The scene a plain start opens.</summary>
    public const string DefaultScene = ChessScene.Name;

    /// <summary>Installs storage over the data folder, then the game (desktop start-up).</summary>
    public static void Configure(World world, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(world);
        Content.ChessContent.PrepareSharedData();
        world.InstallStorage(new LocalStorage(new DataFolder(dataDirectory)));
        Configure(world);
    }

    /// <summary>
    /// Starts modelling, off the calling thread, what the first screen shows beyond the shared data: the
    /// stored profile's piece set. Call it once the world is configured, when the host is about to wait
    /// (for its window): the work then runs in that wait, not against the set-up. The task ends when
    /// the work is done, whether or not it found anything to model.
    /// </summary>
    public static Task PrepareFirstScreen(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var models = world.Services.TryGet<Content.PieceModels>(out var own) ? own : Content.PieceModels.Shared;
        // The pieces are drawn at the detail of the quality level in force.
        return Content.ChessContent.PrepareStoredSet(world.Storage, models, world.Quality.CurrentLevel);
    }

    /// <summary>Registers the game's scenes and content. The host has installed storage already.</summary>
    public static void Configure(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Settings.GraphicsPreferences.Restore(world);
        // The chess scene starts the puzzles' progression, so their levels follow it directly.
        world.Scenes.Add(ChessScene.Name, ChessScene.Build);
        Puzzles.PuzzleScenes.Register(world, Puzzles.PuzzleBook.All);
        world.Scenes.Add(SandboxScene.Name, SandboxScene.Build);
        world.Scenes.Add(UI.Update.UpdateScene.Name, UI.Update.UpdateScene.Build);
        world.Scenes.Add(FrameworkDemoScene.Name, FrameworkDemoScene.Build);
    }
}
