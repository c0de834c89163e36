/*
 * Mixes a decaying echo tail of a stereo send buffer on top of whatever the output buffer already
 * holds. Process folds each frame to one mono value and feeds it to both Side instances, which
 * differ only in delay lengths. Each Side keeps its delay contents and positions between calls, so
 * frames must arrive in order and an unrelated signal needs its own Reverb.
 */
namespace Rookery.Game.Audio.Music;

/// <summary>
/// A small room: eight damped feedback combs in parallel and four allpasses in series per side, the
/// right side's delays a little longer than the left's, which is what makes it wide.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassTunings = [556, 441, 341, 225];
    private const int StereoSpread = 23;
    private const int TuningRate = 44100;
    /// <summary>
    /// Must stay below 1, as it is the comb loop's gain for a steady signal; at 1 the tail would
    /// not die away.
    /// </summary>
    private const float Feedback = 0.84f;
    private const float Damping = 0.35f;
    /// <summary>
    /// Offsets the combs' build-up: a steady input grows 1 / (1 - 0.84) = 6.25 times in each of
    /// eight combs, 50 in all, and 50 * 0.015 = 0.75.
    /// </summary>
    private const float InputGain = 0.015f;

    private readonly Side _left;
    private readonly Side _right;

    public Reverb(int sampleRate)
    {
        _left = new Side(sampleRate, 0);
        _right = new Side(sampleRate, StereoSpread);
    }

    /// <summary>Adds the reverb of <paramref name="send"/> (interleaved stereo) into <paramref name="output"/>.</summary>
    public void Process(float[] send, float[] output, float wet)
    {
        // Stops before an unpaired last sample; output must be long enough for every full pair in
        // send.
        for (int i = 0; i + 1 < send.Length; i += 2)
        {
            float input = (send[i] + send[i + 1]) * InputGain;
            output[i] += _left.Next(input) * wet;
            output[i + 1] += _right.Next(input) * wet;
        }
    }

    private sealed class Side
    {
        private readonly float[][] _combs;
        private readonly int[] _combIndex;
        private readonly float[] _combStore;
        private readonly float[][] _allpasses;
        private readonly int[] _allpassIndex;

        public Side(int sampleRate, int spread)
        {
            _combs = new float[CombTunings.Length][];
            for (int i = 0; i < _combs.Length; i++) _combs[i] = new float[Scale(CombTunings[i] + spread, sampleRate)];
            _combIndex = new int[_combs.Length];
            _combStore = new float[_combs.Length];
            _allpasses = new float[AllpassTunings.Length][];
            for (int i = 0; i < _allpasses.Length; i++) _allpasses[i] = new float[Scale(AllpassTunings[i] + spread, sampleRate)];
            _allpassIndex = new int[_allpasses.Length];
        }

        /// <summary>
        /// Keeps delay times equal across rates: 1116 samples become 607 at 24000 Hz. The minimum
        /// of 1 keeps index 0 valid.
        /// </summary>
        private static int Scale(int samples, int sampleRate) => Math.Max(1, samples * sampleRate / TuningRate);

        public float Next(float input)
        {
            float sum = 0;
            for (int c = 0; c < _combs.Length; c++)
            {
                var buffer = _combs[c];
                ref int index = ref _combIndex[c];
                float output = buffer[index];
                // A one-pole low-pass inside the loop, so high frequencies fade faster with every
                // pass.
                _combStore[c] = output * (1 - Damping) + _combStore[c] * Damping;
                buffer[index] = input + _combStore[c] * Feedback;
                if (++index == buffer.Length) index = 0;
                sum += output;
            }
            for (int a = 0; a < _allpasses.Length; a++)
            {
                var buffer = _allpasses[a];
                ref int index = ref _allpassIndex[a];
                float delayed = buffer[index];
                // Stored before sum is overwritten, because both lines need this stage's input.
                buffer[index] = sum + delayed * 0.5f;
                sum = delayed - sum;
                if (++index == buffer.Length) index = 0;
            }
            return sum;
        }
    }
}
