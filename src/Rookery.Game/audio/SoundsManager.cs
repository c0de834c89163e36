using Rookery.Engine;
using Rookery.Engine.Audio;
using Rookery.Engine.Diagnostics;

namespace Rookery.Game.Audio;

/// <summary>
/// The background music: a playlist in order, a random track whenever nothing plays, and the
/// operations of a music control. Tracks are not looped here; the next physics step after one ends
/// draws the next.
/// </summary>
public sealed class SoundsManager : Component
{
    public AudioSource? audioSource;
    public LowPassFilter? lowpass;
    public AudioClip[] Songs = [];
    public int currentSongArray;
    public string currentSongName = "";
    public float currentSongTime;
    /// <summary>Draws the random tracks; a test may seed it.</summary>
    public Random random = new();

    protected override void OnCreated()
    {
        audioSource = GetComponent<AudioSource>();
        lowpass = GetComponent<LowPassFilter>();
    }

    protected override void OnFixedUpdate()
    {
        if (audioSource.IsAlive() && !audioSource!.IsPlaying) NextRandomTrack();
    }

    public void ResetToTrack(int array, float time)
    {
        if (array < 0 || array >= Songs.Length)
        {
            Log.Warning($"Music: there is no track {array} in a playlist of {Songs.Length}.");
            return;
        }
        StartTrack(array, time);
    }

    /// <summary>Any track, the current one included.</summary>
    public void NextRandomTrack()
    {
        if (Songs.Length > 0) StartTrack(random.Next(Songs.Length), 0);
    }

    public void NextTrack()
    {
        if (Songs.Length == 0) return;
        StartTrack(currentSongArray >= Songs.Length - 1 || currentSongArray < 0 ? 0 : currentSongArray + 1, 0);
    }

    public void PreviousTrack()
    {
        if (Songs.Length == 0) return;
        StartTrack(currentSongArray <= 0 || currentSongArray > Songs.Length ? Songs.Length - 1 : currentSongArray - 1, 0);
    }

    /// <summary>Every track of that name is started in turn, so of duplicates the last one plays.</summary>
    public void PlayTrackName(string name)
    {
        for (int i = 0; i < Songs.Length; i++)
            if (Songs[i] is { } clip && string.Equals(clip.Name, name, StringComparison.Ordinal)) StartTrack(i, 0);
    }

    private void StartTrack(int index, float time)
    {
        var clip = Songs[index];
        if (clip is null)
        {
            Log.Warning($"Music: track {index} of the playlist has no clip.");
            return;
        }
        if (!audioSource.IsAlive()) return;
        audioSource!.Clip = clip;
        currentSongArray = index;
        audioSource.Time = time;
        audioSource.Play();
        currentSongName = clip.Name;
        currentSongTime = clip.Length;
        if (lowpass.IsAlive()) lowpass!.CutoffFrequency = AudioMath.OpenCutoff;
    }
}
