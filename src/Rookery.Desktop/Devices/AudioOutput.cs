using Raylib_cs;
using Rookery.Engine.Audio;
using Rookery.Engine.Diagnostics;

namespace Rookery.Desktop.Devices;

/// <summary>
/// Hands the engine's mix (stereo float at the mixer's rate, 48 kHz by default) to the sound device
/// from the frame loop. With no device (a virtual screen, CI) nothing is opened and nothing is said
/// beyond one line; the mixer then keeps its own time from the frame deltas.
/// </summary>
internal sealed unsafe class AudioOutput : IAudioSink
{
    // Two buffers of this many frames are queued: about 43 ms each at 48 kHz, enough to ride out a slow frame.
    private const int FramesPerBuffer = 2048;

    private readonly float[] _buffer = new float[FramesPerBuffer * AudioMixer.OutputChannels];
    private readonly bool _deviceReady;
    private AudioStream _stream;
    private int _streamRate;
    private bool _streamFailed;

    public AudioOutput()
    {
        // A machine without sound is normal here, not something raylib or ALSA should warn about.
        AlsaQuiet.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _deviceReady = Raylib.IsAudioDeviceReady();
        if (!_deviceReady) Log.Info("No sound device; the game runs silent.");
    }

    public bool HasDevice => _deviceReady;

    /// <summary>Call once a frame, after the world's step; the device keeps its own time.</summary>
    public void Pump(AudioMixer? mixer, float frameSeconds)
    {
        if (!_deviceReady || mixer is null || _streamFailed) return;
        if (_streamRate != mixer.SampleRate && !OpenStream(mixer.SampleRate)) return;
        mixer.DeviceAttached = true;

        // At most the two queued buffers can be free.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            try
            {
                mixer.Mix(_buffer);
            }
            catch (Exception e)
            {
                Array.Clear(_buffer);
                Log.Exception(e, "The audio mix failed");
            }
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, FramesPerBuffer);
        }
    }

    private bool OpenStream(int sampleRate)
    {
        CloseStream();
        Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, AudioMixer.OutputChannels);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            _streamFailed = true;
            _stream = default;
            Log.Warning("The sound stream could not be opened; the game runs silent.");
            return false;
        }
        _streamRate = sampleRate;
        Raylib.PlayAudioStream(_stream);
        return true;
    }

    private void CloseStream()
    {
        if (_stream.Buffer != IntPtr.Zero) Raylib.UnloadAudioStream(_stream);
        _stream = default;
        _streamRate = 0;
    }

    public void Dispose()
    {
        CloseStream();
        if (_deviceReady) Raylib.CloseAudioDevice();
    }
}
