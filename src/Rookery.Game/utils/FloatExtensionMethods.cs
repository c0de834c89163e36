/*
 * Small float helpers for rounding, clamping, zero tests and wrapping into a range.
 */
namespace Rookery.Game.Utils;

public static class FloatExtensionMethods
{
    // Halves go to the even neighbour.
    public static int RoundToInt(this float f) => (int)MathF.Round(f, MidpointRounding.ToEven);

    /// <summary>
    /// The upper bound is applied last, so with min above max the result is max instead of an
    /// exception.
    /// </summary>
    public static float Clamp(this float f, float min, float max) => MathF.Min(MathF.Max(f, min), max);

    public static float Clamp01(this float f) => f.Clamp(0f, 1f);

    public static float Abs(this float f) => MathF.Abs(f);

    /// <summary>
    /// Epsilon is the smallest positive float, not a tolerance, so only 0 and -0 pass.
    /// </summary>
    public static bool IsEqualToZero(this float floatA) => MathF.Abs(floatA) < float.Epsilon;

    public static bool NotEqualToZero(this float floatA) => MathF.Abs(floatA) > float.Epsilon;

    // Into -180..180, both ends included.
    public static float Wrap180(this float toWrap)
    {
        // The remainder keeps the input's sign, hence both corrections: 190 gives -170, -190 gives
        // 170.
        var r = toWrap % 360f;
        return r < -180f ? r + 360f : r > 180f ? r - 360f : r;
    }

    // Into 0..1, 1 excluded.
    public static float Wrap1(this float toWrap)
    {
        // -0.25 becomes 0.75.
        var r = toWrap % 1f;
        return r < 0f ? r + 1f : r;
    }

    /// <summary>
    /// Measured up from the floor, so -1.25 gives 0.75.
    /// </summary>
    public static float GetFraction(this float number) => number - MathF.Floor(number);
}
