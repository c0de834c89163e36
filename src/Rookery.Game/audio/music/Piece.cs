namespace Rookery.Game.Audio.Music;

/// <summary>One chord of a progression: the bass note and the pad's voicing, as MIDI note numbers.</summary>
internal readonly record struct Chord(int Bass, int[] Pad);

/// <summary>
/// What a track is made of: tempo, the progression it cycles through (one chord a bar), the notes the
/// melody may use, and a seed, so every run composes and renders the same track.
/// </summary>
internal sealed record Piece(string Name, float BeatsPerMinute, Chord[] Progression, int[] MelodyScale, int Seed)
{
    public const int BeatsPerBar = 4;

    public double SecondsPerBeat => 60.0 / BeatsPerMinute;
    public double SecondsPerBar => SecondsPerBeat * BeatsPerBar;
}
