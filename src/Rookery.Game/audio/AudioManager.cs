using Rookery.Engine;
using Rookery.Engine.Audio;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Framework.Singletons;

namespace Rookery.Game.Audio;

/// <summary>
/// The named sound effects of the scene. Each entry gets its own source when the manager is created;
/// requests by a name that is not in the table are ignored.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>, IGameSounds
{
    public Sound[] Sounds = [];

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDestroyed) return;
        foreach (var sound in Sounds)
        {
            if (sound is null) continue;
            var source = SceneObject.AddComponent<AudioSource>();
            source.Clip = sound.audioClip;
            source.Volume = sound.volume;
            source.Loop = sound.loop;
            source.OutputGroup = sound.audioMixerGroup;
            sound.source = source;
        }
        World.Services.Set<IGameSounds>(this);
    }

    /// <summary>Restarts the effect from its beginning, cutting off its earlier playback.</summary>
    public void Play(string name)
    {
        if (Find(name) is { } sound && sound.source.IsAlive()) sound.source!.Play();
    }

    /// <summary>Plays the effect once more on top of any playback still sounding.</summary>
    public void PlayOneShot(string name)
    {
        if (Find(name) is { audioClip: { } clip } sound && sound.source.IsAlive()) sound.source!.PlayOneShot(clip);
    }

    /// <summary>The first entry of that name: with duplicates, the earlier one wins.</summary>
    public Sound? Find(string name)
    {
        foreach (var sound in Sounds)
            if (sound is not null && string.Equals(sound.name, name, StringComparison.Ordinal)) return sound;
        return null;
    }
}
