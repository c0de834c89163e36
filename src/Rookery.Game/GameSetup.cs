using Rookery.Engine;

namespace Rookery.Game;

/// <summary>Everything a host does to make a world into the game: services, scenes, templates.</summary>
public static class GameSetup
{
    /// <summary>The scene a plain start opens.</summary>
    public const string DefaultScene = SandboxScene.Name;

    public static void Configure(World world, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        Directory.CreateDirectory(dataDirectory);
        world.Scenes.Add(SandboxScene.Name, SandboxScene.Build);
    }
}
