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
