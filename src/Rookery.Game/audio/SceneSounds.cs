using Rookery.Engine;
using Rookery.Engine.Audio;
using Rookery.Game.Chess.Layout;

namespace Rookery.Game.Audio;

/// <summary>
/// The game's named sound effects, made procedurally and played into the "SFX" group of the mixer.
/// The music playlist and the volume settings build on the same mixer.
/// </summary>
public sealed class SceneSounds : Component, IGameSounds
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private AudioSource? _source;

    public const string ButtonClick = "ButtonClick";

    protected override void OnCreated()
    {
        var mixer = AudioMixer.Install(World);
        var sfx = mixer.FindGroup("SFX") ?? mixer.AddGroup("SFX");
        _source = SceneObject.AddComponent<AudioSource>();
        _source.OutputGroup = sfx;
        _clips[GameSounds.ChessFinalPosition] = AudioSynth.Thock(GameSounds.ChessFinalPosition);
        _clips[ButtonClick] = AudioSynth.Click(ButtonClick, 0.35f);
        World.Services.Set<IGameSounds>(this);
    }

    public AudioClip? Clip(string soundName) => _clips.GetValueOrDefault(soundName);

    public void Play(string soundName)
    {
        if (_source is not null && _clips.TryGetValue(soundName, out var clip)) _source.PlayOneShot(clip);
    }
}
