using Rookery.Engine;
using Rookery.Engine.Audio;

namespace Rookery.Game.Audio;

/// <summary>
/// The game's mixer: Master with a music, a sound-effects and a gameplay-effects group, and the four
/// parameters the volume settings drive. Music starts silent so the start-up fade brings it in.
/// </summary>
public static class GameMixer
{
    public const string MusicGroup = "Music";
    public const string SfxGroup = "SFX";
    public const string GameplayGroup = "Gameplay";

    public const string GlobalVolume = "Global_Volume";
    public const string MusicVolume = "Music_Volume";
    public const string SfxVolume = "SFX_Volume";
    public const string EffectsVolume = "Effects_Volume";

    /// <summary>The world's mixer with the game's groups and parameters; calling it again changes nothing.</summary>
    public static AudioMixer Install(World world)
    {
        var mixer = AudioMixer.Install(world);
        if (mixer.FindGroup(MusicGroup) is null)
        {
            var music = mixer.AddGroup(MusicGroup);
            music.VolumeDecibels = AudioMath.SilenceDecibels;
            mixer.ExposeParameter(MusicVolume, music);
        }
        Expose(mixer, GlobalVolume, mixer.Master);
        Expose(mixer, SfxVolume, mixer.FindGroup(SfxGroup) ?? mixer.AddGroup(SfxGroup));
        Expose(mixer, EffectsVolume, mixer.FindGroup(GameplayGroup) ?? mixer.AddGroup(GameplayGroup));
        return mixer;
    }

    private static void Expose(AudioMixer mixer, string parameter, AudioMixerGroup group)
    {
        if (!mixer.TryGetFloat(parameter, out _)) mixer.ExposeParameter(parameter, group);
    }
}
