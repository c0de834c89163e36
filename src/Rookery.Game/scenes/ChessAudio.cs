using Rookery.Engine;
using Rookery.Engine.Audio;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Audio;
using Rookery.Game.Audio.Music;

namespace Rookery.Game;

/// <summary>
/// The chess scene's sound: the mixer, the effect table, the music with its playlist and low-pass
/// filter, and the volume settings. The object starts inactive so the components wake with their
/// scene data in place.
/// </summary>
public static class ChessAudio
{
    public static AudioManager Build(World world)
    {
        var mixer = GameMixer.Install(world);
        var root = world.CreateObject("Audio");
        root.SetActive(false);

        var settings = root.AddComponent<AudioSettingsSystem>();
        settings.globalMixerGroup = mixer.Master;

        var effects = world.CreateObject("AudioManager", root.Transform).AddComponent<AudioManager>();
        effects.Sounds = SoundEffects.Table(mixer.FindGroup(GameMixer.SfxGroup), mixer.FindGroup(GameMixer.GameplayGroup));

        var musicObject = world.CreateObject("Music", root.Transform);
        var source = musicObject.AddComponent<AudioSource>();
        source.OutputGroup = mixer.FindGroup(GameMixer.MusicGroup);
        musicObject.AddComponent<LowPassFilter>().CutoffFrequency = AudioMath.OpenCutoff;
        var playlist = musicObject.AddComponent<SoundsManager>();
        FillPlaylist(world, playlist);

        root.SetActive(true);
        return effects;
    }

    // The tracks are rendered on workers; until they arrive the playlist is empty and nothing plays.
    private static void FillPlaylist(World world, SoundsManager playlist)
    {
        var tracks = MusicLibrary.Tracks;
        if (tracks.IsCompletedSuccessfully)
        {
            playlist.Songs = tracks.Result;
            return;
        }
        tracks.ContinueWith(done => world.Post(() =>
        {
            if (done.IsCompletedSuccessfully)
            {
                if (playlist.IsAlive()) playlist.Songs = done.Result;
            }
            else
            {
                Log.Error($"The music could not be made: {done.Exception?.GetBaseException().Message}");
            }
        }), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
