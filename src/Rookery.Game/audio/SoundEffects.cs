using Rookery.Engine.Audio;
using Rookery.Game.Chess.Layout;

namespace Rookery.Game.Audio;

/// <summary>The game's effect table, every clip made in code.</summary>
public static class SoundEffects
{
    public const string ChessFinalPosition = GameSounds.ChessFinalPosition;
    public const string ButtonClick = "ButtonClick";
    public const string Capture = "Capture";
    public const string Check = "Check";

    // The clips are made once per process and only read after: start-up has a worker make them
    // (Prepare) before the scene asks for its table.
    private static readonly Lazy<AudioClip[]> s_clips = new(() =>
        [AudioSynth.Thock(ChessFinalPosition), AudioSynth.Click(ButtonClick, 0.35f), CaptureClip(), CheckClip()],
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Makes the table's clips now; safe from any thread.</summary>
    public static void Prepare() => _ = s_clips.Value;

    /// <summary>Button clicks go to the sound-effects group, the board's sounds to the gameplay group.</summary>
    public static Sound[] Table(AudioMixerGroup? sfx, AudioMixerGroup? gameplay)
    {
        var clips = s_clips.Value;
        return
        [
            new() { name = ChessFinalPosition, audioClip = clips[0], audioMixerGroup = gameplay, volume = 0.9f },
            new() { name = ButtonClick, audioClip = clips[1], audioMixerGroup = sfx, volume = 1f },
            new() { name = Capture, audioClip = clips[2], audioMixerGroup = gameplay, volume = 0.9f },
            new() { name = Check, audioClip = clips[3], audioMixerGroup = gameplay, volume = 0.7f },
        ];
    }

    /// <summary>A heavier knock and a second, softer one: a piece set down hard and the taken one knocked over.</summary>
    public static AudioClip CaptureClip() => AudioClip.Generate(Capture, 0.4f, t =>
        (float)(0.8 * Knock(t, 95, 0.06) + 0.45 * Knock(t - 0.075, 150, 0.04)));

    /// <summary>Two soft bell notes a fifth apart, rising: a warning, not an alarm.</summary>
    public static AudioClip CheckClip() => AudioClip.Generate(Check, 1.2f, t =>
        (float)(0.3 * Bell(t, 880) + 0.25 * Bell(t - 0.14, 1318.5)));

    private static double Knock(double t, double hz, double decay)
    {
        if (t < 0) return 0;
        double attack = Math.Min(1, t / 0.001);
        double body = Math.Sin(2 * Math.PI * (hz * t + 60 * 0.015 * (1 - Math.Exp(-t / 0.015)))) * Math.Exp(-t / decay);
        double click = Math.Sin(2 * Math.PI * 780 * t) * Math.Exp(-t / 0.008) * 0.3;
        return attack * (body + click);
    }

    private static double Bell(double t, double hz)
    {
        if (t < 0) return 0;
        double attack = Math.Min(1, t / 0.003);
        // The tail fades to nothing before the clip's end, so it never stops on a click.
        double tail = Math.Clamp((1.05 - t) / 0.1, 0, 1);
        return attack * tail * (Math.Sin(2 * Math.PI * hz * t) * Math.Exp(-t / 0.35)
                                + 0.35 * Math.Sin(2 * Math.PI * hz * 2.76 * t) * Math.Exp(-t / 0.12));
    }
}
