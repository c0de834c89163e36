/*
 * Turns amounts of money into short text with a unit letter, and durations in seconds into clock
 * or minute text. Money goes through the two ToKMB overloads, which either cut characters off a
 * full currency string or use a scaling format. Durations are first rounded to whole milliseconds
 * by RoundedMilliseconds; the clock formats then take their parts from Components.
 */
using System.Globalization;

namespace Rookery.Game.Utils;

public static class StringUtils
{
    // Built by hand: the app runs with invariant globalization, where no named culture data exists,
    // and money must read the same on every machine.
    private static readonly CultureInfo _culture = CreateEnUs();

    /// <summary>
    /// Must stay in descending order, because ToKMB takes the first threshold the amount exceeds.
    /// Each comma before the point divides by 1000, so three turn 2.5 billion into $2.5B and four
    /// turn 2E11 into $0.2T.
    /// </summary>
    private static readonly (float Above, string Format)[] s_floatSuffixes =
    [
        (1e35f, "$0,,,,,,,,,,,,.0W"),
        (1e32f, "$0,,,,,,,,,,,.0E"),
        (1e29f, "$0,,,,,,,,,,.0Y"),
        (1e26f, "$0,,,,,,,,,.0Z"),
        (1e23f, "$0,,,,,,,,.0L"),
        (1e20f, "$0,,,,,,,.0A"),
        (1e17f, "$0,,,,,,.0P"),
        (1e14f, "$0,,,,,.0Q"),
        (1e11f, "$0,,,,.0T"),
        (1e9f, "$0,,,.0B"),
    ];

    public static string ToKMB(int num)
    {
        // Widened first, since the absolute value of int.MinValue doesn't fit in an int.
        long magnitude = Math.Abs((long)num);
        if (magnitude <= 999)
            return "$" + num.ToString(_culture);
        // The group comma ends up as the decimal mark: 12345 becomes $12,345, loses two characters
        // and reads $12,3K.
        if (magnitude <= 999_999)
            return Cut(num.ToString("C0", _culture), 2, "K");
        // Six characters are two digits, a comma and three digits: $12,345,678 reads $12,3M.
        if (magnitude <= 999_999_999)
            return Cut(num.ToString("C0", _culture), 6, "M");
        return num.ToString("$0,,,.0B", _culture);
    }

    public static string ToKMB(float num)
    {
        float magnitude = MathF.Abs(num);
        foreach (var (above, format) in s_floatSuffixes)
        {
            if (magnitude > above)
                return num.ToString(format, _culture);
        }
        if (magnitude >= 1_000_000f)
            return Cut(num.ToString("C0", _culture), 6, "M");
        if (magnitude >= 1000f)
            return Cut(num.ToString("C0", _culture), 2, "K");
        // A NaN fails every test above and lands here; it shows as $0 rather than failing.
        return "$" + ((int)MathF.Floor(num)).ToString(_culture);
    }

    public static string ToDateFromSecondsOneLine(float num)
    {
        var (hours, minutes, _) = Components(num);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", hours, minutes);
    }

    public static string ToDateHourMinutes_Format1(float num)
    {
        var (hours, minutes, _) = Components(num);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}H:{1:00}m", hours, minutes);
    }

    public static string ToDateFromSecondsOneLineWithSeconds(float num)
    {
        // Whole days drop out: 90061 seconds is 25 hours, 1 minute and 1 second, and reads
        // 01:01:01.
        var (hours, minutes, seconds) = Components(num);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", hours, minutes, seconds);
    }

    public static string ToDateFromSecondsTwoLines(float num)
    {
        var (hours, minutes, _) = Components(num);
        return string.Format(CultureInfo.InvariantCulture, "{0:00} Hours \n {1:00} Minutes", hours, minutes);
    }

    public static string ToDateMinutes_Format1(float num)
    {
        // The total isn't split into hours: 7200 seconds reads 120 minutes, and 90 reads 1.5 with
        // the current culture's decimal mark. Anything above zero but under a minute reads 1
        // minute.
        double totalMinutes = RoundedMilliseconds(num) / 60_000d;
        if (totalMinutes > 0 && totalMinutes < 1)
            return "1 minute";
        return string.Format(CultureInfo.CurrentCulture, "{0} minutes", totalMinutes.ToString("G15", CultureInfo.CurrentCulture));
    }

    /// <summary>
    /// Drops digits without rounding, and works only while the currency pattern puts sign and
    /// symbol in front of the digits.
    /// </summary>
    private static string Cut(string currency, int count, string suffix) =>
        string.Concat(currency.AsSpan(0, currency.Length - count), suffix);

    private static double RoundedMilliseconds(float seconds)
    {
        double milliseconds = Math.Round(seconds * 1000d, MidpointRounding.AwayFromZero);
        // NaN counts as no time at all, so the callers' comparisons and casts get a number.
        return double.IsNaN(milliseconds) ? 0 : milliseconds;
    }

    // Hours within the day, minutes and seconds, each keeping the duration's sign, as a time span's
    // components do; beyond the span's range the same numbers come from floating-point arithmetic.
    private static (int Hours, int Minutes, int Seconds) Components(float num)
    {
        double milliseconds = RoundedMilliseconds(num);
        // Below this bound a double still holds every whole millisecond exactly and the cast to
        // long can't overflow.
        if (Math.Abs(milliseconds) < 9e15)
        {
            long ms = (long)milliseconds;
            return ((int)(ms / 3_600_000 % 24), (int)(ms / 60_000 % 60), (int)(ms / 1000 % 60));
        }
        // The remainder of an infinity is NaN, which has no meaningful int value.
        if (double.IsInfinity(milliseconds))
            return (0, 0, 0);
        // Truncating before the remainder matches the integer division above, dropping the
        // fraction towards zero for negative durations too.
        return ((int)(Math.Truncate(milliseconds / 3_600_000) % 24),
            (int)(Math.Truncate(milliseconds / 60_000) % 60),
            (int)(Math.Truncate(milliseconds / 1000) % 60));
    }

    private static CultureInfo CreateEnUs()
    {
        // The invariant culture itself is read-only, so a clone is edited and then sealed, as all
        // callers share the one instance.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        var numbers = culture.NumberFormat;
        numbers.CurrencySymbol = "$";
        numbers.CurrencyDecimalDigits = 2;
        numbers.CurrencyDecimalSeparator = ".";
        numbers.CurrencyGroupSeparator = ",";
        numbers.CurrencyGroupSizes = [3];
        // Pattern 0 puts the symbol directly before the number, and negative pattern 1 puts the
        // minus before the symbol: $5 and -$5.
        numbers.CurrencyPositivePattern = 0;
        numbers.CurrencyNegativePattern = 1;
        numbers.NumberDecimalSeparator = ".";
        numbers.NumberGroupSeparator = ",";
        numbers.NumberGroupSizes = [3];
        numbers.NegativeSign = "-";
        return CultureInfo.ReadOnly(culture);
    }
}
