using Rookery.Engine;
using Rookery.Engine.Diagnostics;

namespace Rookery.Game.Chess.Layout;

// Named sound effects, played by whoever owns the audio. A world without one stays silent.
public interface IGameSounds
{
    void Play(string soundName);
}

public static class GameSounds
{
    public const string ChessFinalPosition = "ChessFinalPosition";

    public static void Play(World world, string soundName)
    {
        if (!world.Services.TryGet<IGameSounds>(out var sounds)) return;
        try
        {
            sounds.Play(soundName);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Sound '{soundName}' failed to play");
        }
    }
}
