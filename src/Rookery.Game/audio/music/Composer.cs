namespace Rookery.Game.Audio.Music;

internal enum Part { Pad, Bass, Pluck, Bell }

/// <summary>One note of a score. Times in seconds from the start of the track.</summary>
internal readonly record struct ScoreNote(Part Part, double Start, double Length, int Midi, float Velocity, float Pan);

/// <summary>
/// Writes a piece out as notes: a two-bar intro of pad and bass, a melody phrase and its variation, a
/// contrasting phrase with a bell arpeggio over a walking bass, the first phrase once more, and a
/// cadence onto the home chord that rings out. Chords change once a bar.
/// </summary>
internal static class Composer
{
    public const int Bars = 20;
    /// <summary>The last chord rings on this long after the final bar, so the track ends in its own silence.</summary>
    public const double TailSeconds = 4.5;

    // Beat lengths of one bar of melody; null marks a rest.
    private static readonly double[][] Rhythms =
    [
        [1, 1, 2],
        [0.5, 0.5, 1, 2],
        [1.5, 0.5, 2],
        [1, 0.5, 0.5, 2],
        [2, 1, 1],
        [0.5, 1, 0.5, 2],
    ];

    private static readonly double[][] Endings = [[2, 2], [3, 1], [1, 3]];

    public static double Length(Piece piece) => Bars * piece.SecondsPerBar + TailSeconds;

    public static List<ScoreNote> Write(Piece piece)
    {
        var random = new Random(piece.Seed);
        var notes = new List<ScoreNote>();
        double bar = piece.SecondsPerBar;

        for (int b = 0; b < Bars; b++)
        {
            var chord = ChordAt(piece, b);
            double start = b * bar;
            bool last = b == Bars - 1;
            double length = last ? bar + TailSeconds * 0.4 : bar;
            foreach (var midi in chord.Pad) notes.Add(new ScoreNote(Part.Pad, start, length, midi, 1f, 0f));
            if (b is >= 10 and < 14)
            {
                // The contrasting phrase: the bass moves on beat three.
                notes.Add(new ScoreNote(Part.Bass, start, bar / 2, chord.Bass, 0.95f, 0f));
                notes.Add(new ScoreNote(Part.Bass, start + bar / 2, bar / 2, chord.Bass + 7, 0.75f, 0f));
                AddArpeggio(notes, chord, start, piece.SecondsPerBeat, random);
            }
            else
            {
                notes.Add(new ScoreNote(Part.Bass, start, length, chord.Bass, 1f, 0f));
            }
        }

        var phraseA = Phrase(random);
        var phraseB = Phrase(random);
        AddMelody(notes, piece, phraseA, 2, random, variation: false);
        AddMelody(notes, piece, phraseA, 6, random, variation: true);
        AddMelody(notes, piece, phraseB, 10, random, variation: false);
        AddMelody(notes, piece, phraseA, 14, random, variation: true);

        // The cadence: the melody comes home to the tonic and holds it.
        int home = Nearest(piece.MelodyScale, ChordAt(piece, Bars - 1).Pad[^1] + 12, ChordAt(piece, Bars - 1));
        notes.Add(new ScoreNote(Part.Pluck, (Bars - 1) * bar, bar, home, 0.8f, 0.1f));
        return notes;
    }

    /// <summary>The progression cycles; the last two bars are a cadence from its final chord to its first.</summary>
    public static Chord ChordAt(Piece piece, int bar)
    {
        var progression = piece.Progression;
        if (bar == Bars - 1) return progression[0];
        if (bar == Bars - 2) return progression[^1];
        return progression[bar % progression.Length];
    }

    private static double[][] Phrase(Random random)
    {
        var phrase = new double[4][];
        for (int i = 0; i < 3; i++) phrase[i] = Rhythms[random.Next(Rhythms.Length)];
        phrase[3] = Endings[random.Next(Endings.Length)];
        return phrase;
    }

    private static void AddMelody(List<ScoreNote> notes, Piece piece, double[][] phrase, int firstBar, Random random, bool variation)
    {
        var scale = piece.MelodyScale;
        // A phrase and its variation share the rhythm and start from the same note; the variation
        // then wanders its own way and now and then leaves a rest.
        var walk = new Random(piece.Seed * 31 + firstBar);
        int index = scale.Length / 2;
        int repeats = 0;
        for (int b = 0; b < phrase.Length; b++)
        {
            var chord = ChordAt(piece, firstBar + b);
            double beat = 0;
            foreach (var beats in phrase[b])
            {
                bool strong = beat % 2 == 0;
                int previous = index;
                int moved = Math.Clamp(index + Step(walk, index, scale.Length), 0, scale.Length - 1);
                index = strong ? IndexOf(scale, Nearest(scale, scale[moved], chord)) : moved;
                // A note struck three times running sounds stuck rather than calm.
                if (index == previous && ++repeats >= 2)
                {
                    index = Math.Clamp(index + (index >= scale.Length / 2 ? -1 : 1), 0, scale.Length - 1);
                    repeats = 0;
                }
                else if (index != previous) repeats = 0;
                bool rest = variation && !strong && walk.NextDouble() < 0.15;
                if (!rest)
                {
                    double start = (firstBar + b) * piece.SecondsPerBar + beat * piece.SecondsPerBeat
                                   + (random.NextDouble() - 0.5) * 0.016;
                    float velocity = (strong ? 0.85f : 0.68f) + (float)(random.NextDouble() - 0.5) * 0.12f;
                    float pan = (float)(random.NextDouble() - 0.5) * 0.5f;
                    notes.Add(new ScoreNote(Part.Pluck, Math.Max(0, start), beats * piece.SecondsPerBeat, scale[index], velocity, pan));
                }
                beat += beats;
            }
        }
    }

    private static void AddArpeggio(List<ScoreNote> notes, Chord chord, double barStart, double beat, Random random)
    {
        // Soft, high, off the beat, so it shimmers round the melody rather than answering it.
        for (int i = 0; i < 4; i++)
        {
            int midi = chord.Pad[(i + random.Next(2)) % chord.Pad.Length] + 12;
            float pan = i % 2 == 0 ? -0.45f : 0.45f;
            notes.Add(new ScoreNote(Part.Bell, barStart + (i + 0.5) * beat, beat, midi, 0.5f, pan));
        }
    }

    /// <summary>Mostly steps, some leaps, leaning back towards the middle of the range.</summary>
    private static int Step(Random random, int index, int count)
    {
        int step = random.Next(10) switch
        {
            < 3 => -1,
            < 6 => 1,
            < 8 => -2,
            _ => 2,
        };
        bool high = index > count * 2 / 3, low = index < count / 3;
        return (high && step > 0) || (low && step < 0) ? -step : step;
    }

    /// <summary>The scale note closest to <paramref name="midi"/> that belongs to the chord.</summary>
    private static int Nearest(int[] scale, int midi, Chord chord)
    {
        int best = scale[0];
        int bestDistance = int.MaxValue;
        foreach (var note in scale)
        {
            if (!InChord(note, chord)) continue;
            int distance = Math.Abs(note - midi);
            if (distance < bestDistance) (best, bestDistance) = (note, distance);
        }
        return bestDistance == int.MaxValue ? midi : best;
    }

    private static bool InChord(int midi, Chord chord)
    {
        if ((midi - chord.Bass) % 12 == 0) return true;
        foreach (var p in chord.Pad) if ((midi - p) % 12 == 0) return true;
        return false;
    }

    private static int IndexOf(int[] scale, int midi)
    {
        int best = 0;
        for (int i = 0; i < scale.Length; i++)
            if (Math.Abs(scale[i] - midi) < Math.Abs(scale[best] - midi)) best = i;
        return best;
    }
}
