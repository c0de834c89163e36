/*
 * Turns byte counts and times into the words under a progress bar, with Progress joining the
 * results of Size and TimeLeft. Numbers use the invariant culture, so the decimal mark is a point
 * in every locale.
 */
using System.Globalization;
using Rookery.Game.Platform;

namespace Rookery.Game.UI.Update;

// The words of a transfer: "1.2 MB", "350 KB of 1.2 MB · 28% · 0:14 left".
public static class TransferText
{
    /// <summary>
    /// Steps by 1024 with at most one decimal: 1536 gives "1.5 KB". MB is the largest unit.
    /// </summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes} B"),
        < 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.#} KB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.#} MB"),
    };

    public static string Progress(TransferProgress progress)
    {
        // Rounds down, so 0.999 reads 99% and 100% waits for a full fraction.
        var percent = (int)MathF.Floor(progress.Fraction * 100f);
        var left = progress.Remaining is { } remaining ? TimeLeft(remaining) : "estimating time left";
        return string.Create(CultureInfo.InvariantCulture, $"{Size(progress.Bytes)} of {Size(progress.Total)} · {percent}% · {left}");
    }

    public static string TimeLeft(TimeSpan remaining)
    {
        // Rounds up and treats negative time as zero: 13.2 s gives "0:14 left", 3661 s "1:01:01
        // left".
        var seconds = (long)Math.Ceiling(Math.Max(0, remaining.TotalSeconds));
        return seconds >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{seconds / 3600}:{seconds / 60 % 60:00}:{seconds % 60:00} left")
            : string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00} left");
    }
}
