using Rookery.Engine.Audio;

namespace Rookery.Desktop.Devices;

/// <summary>Where the mix goes once a frame: the sound device, or a file.</summary>
internal interface IAudioSink : IDisposable
{
    /// <summary>After the world's step; <paramref name="frameSeconds"/> is how long that frame lasted.</summary>
    void Pump(AudioMixer? mixer, float frameSeconds);
}
