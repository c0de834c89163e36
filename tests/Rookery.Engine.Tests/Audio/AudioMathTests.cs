/*
 * Pins the two AudioMath conversions between decibels and linear gain, first by table in each
 * direction, then composed. The rule under test is a floor at -80 dB: that level and lower, and
 * NaN, become gain 0, while gains of 0.0001 and less, negatives and NaN become -80.
 */
using Rookery.Engine.Audio;

namespace Rookery.Engine.Tests.Audio;

public class AudioMathTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(20f, 10f)]
    [InlineData(-4.437f, 0.6f)]
    [InlineData(-79.9f, 0.000101f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Decibels_convert_to_linear_with_minus_80_as_silence(float decibels, float linear) =>
        Assert.Equal(linear, AudioMath.DecibelToLinear(decibels), 1e-5f * Math.Max(1f, linear));

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.6f, -4.437f)]
    [InlineData(10f, 20f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0.00001f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    [InlineData(float.NaN, -80f)]
    public void Linear_converts_to_decibels_never_below_minus_80(float linear, float decibels) =>
        Assert.Equal(decibels, AudioMath.LinearToDecibel(linear), 0.001f);

    [Fact]
    public void Conversions_round_trip_across_the_range()
    {
        // Starts above -80 because the floor maps to gain 0, which keeps no level to recover.
        // Steps of 0.5 are exact in binary, so the loop really ends on 20.
        for (float db = -79f; db <= 20f; db += 0.5f)
            Assert.Equal(db, AudioMath.LinearToDecibel(AudioMath.DecibelToLinear(db)), 0.001f);
        // The tolerance scales with the level, so 0.001 is held as tightly as 1.
        for (float level = 0.001f; level <= 1f; level *= 1.7f)
            Assert.Equal(level, AudioMath.DecibelToLinear(AudioMath.LinearToDecibel(level)), level * 1e-4f);
        Assert.Equal(-80f, AudioMath.LinearToDecibel(AudioMath.DecibelToLinear(-80f)));
    }
}
