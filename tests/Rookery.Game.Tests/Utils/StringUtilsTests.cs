/*
 * Pins the exact text that StringUtils gives for money amounts and for durations in seconds.
 * Amounts go through the int and float overloads of ToKMB, whose results differ for some equal
 * values, and durations go through the hour, minute and second formats and the separate
 * minutes-only one. Separators, signs and spacing are compared literally, so a change to any of
 * them shows up here.
 */
using Rookery.Game.Utils;

namespace Rookery.Game.Tests.Utils;

public sealed class StringUtilsTests
{
    /// <summary>
    /// Extra digits are cut, not rounded: 1299 gives 1,2K and 999999 stays at 999,9K. The decimal
    /// mark is a comma for K and M but a point for B. A short negative has its sign after the
    /// dollar, a shortened one before it. int.MinValue has no positive int counterpart, so it
    /// covers the overflow that a plain negation would cause.
    /// </summary>
    [Theory]
    [InlineData(0, "$0")]
    [InlineData(999, "$999")]
    [InlineData(-999, "$-999")]
    [InlineData(1000, "$1,0K")]
    [InlineData(1234, "$1,2K")]
    [InlineData(1299, "$1,2K")]
    [InlineData(12345, "$12,3K")]
    [InlineData(999999, "$999,9K")]
    [InlineData(1000000, "$1,0M")]
    [InlineData(1234567, "$1,2M")]
    [InlineData(12345678, "$12,3M")]
    [InlineData(999999999, "$999,9M")]
    [InlineData(1000000000, "$1.0B")]
    [InlineData(1500000000, "$1.5B")]
    [InlineData(int.MaxValue, "$2.1B")]
    [InlineData(-1234, "-$1,2K")]
    [InlineData(int.MinValue, "-$2.1B")]
    public void WholeAmountsAreShortenedWithALetter(int amount, string expected) =>
        Assert.Equal(expected, StringUtils.ToKMB(amount));

    /// <summary>
    /// Below a thousand the value is floored, so -5.5 becomes -6. Exactly 1e9 still reads as
    /// millions here, unlike in the int overload. A larger suffix takes over before its unit is
    /// full: 1e11 is 100.0B, but 2e11 is already 0.2T.
    /// </summary>
    [Theory]
    [InlineData(0f, "$0")]
    [InlineData(999.9f, "$999")]
    [InlineData(-5.5f, "$-6")]
    [InlineData(1000f, "$1,0K")]
    [InlineData(1e6f, "$1,0M")]
    [InlineData(1e9f, "$1,000,0M")]
    [InlineData(1.5e9f, "$1.5B")]
    [InlineData(1e11f, "$100.0B")]
    [InlineData(2e11f, "$0.2T")]
    [InlineData(1e12f, "$1.0T")]
    [InlineData(5e14f, "$0.5Q")]
    [InlineData(2e17f, "$0.2P")]
    [InlineData(3e20f, "$0.3A")]
    [InlineData(4e23f, "$0.4L")]
    [InlineData(5e26f, "$0.5Z")]
    [InlineData(6e29f, "$0.6Y")]
    [InlineData(7e32f, "$0.7E")]
    [InlineData(1e36f, "$1.0W")]
    [InlineData(-1.5e9f, "-$1.5B")]
    public void FloatAmountsUseTheLargerSuffixes(float amount, string expected) =>
        Assert.Equal(expected, StringUtils.ToKMB(amount));

    /// <summary>
    /// 3725 seconds is 1 h, 2 min and 5 s. 90000 seconds is 25 hours, and the full day is dropped,
    /// leaving 01. 59.9996 is rounded up to a whole minute before it is split. In a negative
    /// duration each nonzero part carries its own sign.
    /// </summary>
    [Theory]
    [InlineData(3725f, "01:02", "01H:02m", "01:02:05", "01 Hours \n 02 Minutes")]
    [InlineData(90000f, "01:00", "01H:00m", "01:00:00", "01 Hours \n 00 Minutes")]
    [InlineData(59.9996f, "00:01", "00H:01m", "00:01:00", "00 Hours \n 01 Minutes")]
    [InlineData(0f, "00:00", "00H:00m", "00:00:00", "00 Hours \n 00 Minutes")]
    [InlineData(-3725f, "-01:-02", "-01H:-02m", "-01:-02:-05", "-01 Hours \n -02 Minutes")]
    public void DurationsShowTheirHourMinuteAndSecondParts(float seconds, string oneLine, string hourMinutes,
        string withSeconds, string twoLines)
    {
        Assert.Equal(oneLine, StringUtils.ToDateFromSecondsOneLine(seconds));
        Assert.Equal(hourMinutes, StringUtils.ToDateHourMinutes_Format1(seconds));
        Assert.Equal(withSeconds, StringUtils.ToDateFromSecondsOneLineWithSeconds(seconds));
        Assert.Equal(twoLines, StringUtils.ToDateFromSecondsTwoLines(seconds));
    }

    // Far beyond what a time span holds; the parts still come out in their ranges.
    [Theory]
    [InlineData(3e38f)]
    [InlineData(-3e38f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void HugeDurationsDoNotFail(float seconds)
    {
        // Only the shape is checked: two digits in each part, each with an optional minus sign.
        Assert.Matches(@"^-?\d\d:-?\d\d:-?\d\d$", StringUtils.ToDateFromSecondsOneLineWithSeconds(seconds));
        Assert.EndsWith("minutes", StringUtils.ToDateMinutes_Format1(seconds), StringComparison.Ordinal);
    }

    /// <summary>
    /// Unlike the hour formats this one does not wrap at a day: 90000 / 60 gives 1500. Under a
    /// minute, 30 seconds reads as the singular "1 minute", while exactly 60 gives "1 minutes" and
    /// zero gives "0 minutes".
    /// </summary>
    [Theory]
    [InlineData(30f, "1 minute")]
    [InlineData(0f, "0 minutes")]
    [InlineData(60f, "1 minutes")]
    [InlineData(90f, "1.5 minutes")]
    [InlineData(3600f, "60 minutes")]
    [InlineData(70f, "1.16666666666667 minutes")]
    [InlineData(90000f, "1500 minutes")]
    public void MinutesAreCountedInFull(float seconds, string expected) =>
        Assert.Equal(expected, StringUtils.ToDateMinutes_Format1(seconds));
}
