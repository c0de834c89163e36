namespace Rookery.Game.Platform;

/// <summary>The number of this main build of the game. Content that needs a newer one says so in its
/// manifest, and the game then asks the player to get the new build.</summary>
public static class GameBuild
{
    public const int Current = 1;
}
