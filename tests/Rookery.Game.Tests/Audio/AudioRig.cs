using Rookery.Engine;
using Rookery.Engine.Audio;
using Rookery.Engine.Hosting;
using Rookery.Game.Audio;

namespace Rookery.Game.Tests.Audio;

// A bare world with the game's mixer, for the audio components on their own.
internal sealed class AudioRig : IDisposable
{
    public AudioRig(string? dataDirectory = null)
    {
        Host = new HeadlessHost(dataDirectory: dataDirectory);
        using (World.MakeCurrent()) Mixer = GameMixer.Install(World);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public AudioMixer Mixer { get; }

    public float Decibels(string parameter) => Mixer.TryGetFloat(parameter, out var value) ? value : float.NaN;

    /// <summary>Adds components to an inactive object, lets the caller fill in their scene data, then wakes them.</summary>
    public T Build<T>(string name, Action<SceneObject>? before, Action<T>? configure = null) where T : Component, new()
    {
        using var _ = World.MakeCurrent();
        var obj = World.CreateObject(name);
        obj.SetActive(false);
        before?.Invoke(obj);
        var component = obj.AddComponent<T>();
        configure?.Invoke(component);
        obj.SetActive(true);
        return component;
    }

    public void Dispose() => Host.Dispose();
}
