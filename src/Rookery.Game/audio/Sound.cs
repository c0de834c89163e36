using Rookery.Engine.Audio;

namespace Rookery.Game.Audio;

/// <summary>One entry of the effect table: scene data, except the source made for it at start-up.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? audioClip;
    public AudioMixerGroup? audioMixerGroup;
    public float volume = 1f;
    /// <summary>Kept with the entry; playback does not use it.</summary>
    public float pitch = 1f;
    public bool loop;
    public AudioSource? source;
}
