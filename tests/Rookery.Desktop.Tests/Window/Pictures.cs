using StbImageSharp;

namespace Rookery.Desktop.Tests.Window;

/// <summary>Looks at a decoded RGB screenshot.</summary>
public static class Pictures
{
    /// <summary>Distinct colours, counted on 5 bits a channel so noise-free flat pictures stay low.</summary>
    public static int DistinctColours(ImageResult image)
    {
        var seen = new HashSet<int>();
        var d = image.Data;
        for (int i = 0; i + 2 < d.Length; i += 3) seen.Add((d[i] >> 3) << 10 | (d[i + 1] >> 3) << 5 | (d[i + 2] >> 3));
        return seen.Count;
    }

    /// <summary>Variance of the brightness over the whole picture.</summary>
    public static double BrightnessVariance(ImageResult image) => BrightnessVariance(image, (_, _) => true);

    /// <summary>Variance of the brightness over the pixels <paramref name="counted"/> takes (x, y).</summary>
    public static double BrightnessVariance(ImageResult image, Func<int, int, bool> counted)
    {
        var d = image.Data;
        double sum = 0, sumSq = 0;
        long n = 0;
        for (int py = 0; py < image.Height; py++)
        {
            for (int px = 0; px < image.Width; px++)
            {
                if (!counted(px, py)) continue;
                var i = (py * image.Width + px) * 3;
                double y = 0.299 * d[i] + 0.587 * d[i + 1] + 0.114 * d[i + 2];
                sum += y;
                sumSq += y * y;
                n++;
            }
        }
        if (n == 0) return 0;
        var mean = sum / n;
        return sumSq / n - mean * mean;
    }

    /// <summary>The mean colour of a box of pixels.</summary>
    public static (double R, double G, double B) Mean(ImageResult image, int x, int y, int width, int height)
    {
        double r = 0, g = 0, b = 0;
        long n = 0;
        for (int py = Math.Max(0, y); py < Math.Min(image.Height, y + height); py++)
        {
            for (int px = Math.Max(0, x); px < Math.Min(image.Width, x + width); px++, n++)
            {
                var i = (py * image.Width + px) * 3;
                r += image.Data[i];
                g += image.Data[i + 1];
                b += image.Data[i + 2];
            }
        }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    public static double Brightness((double R, double G, double B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    /// <summary>
    /// The mean difference per channel (0..255) between two pictures of one size, over the pixels
    /// <paramref name="counted"/> takes (x, y).
    /// </summary>
    public static double MeanDifference(ImageResult a, ImageResult b, Func<int, int, bool> counted)
    {
        if (a.Width != b.Width || a.Height != b.Height) throw new ArgumentException("The pictures differ in size.");
        double sum = 0;
        long n = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (!counted(x, y)) continue;
                var i = (y * a.Width + x) * 3;
                sum += Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
                n += 3;
            }
        }
        return n == 0 ? 0 : sum / n;
    }
}
