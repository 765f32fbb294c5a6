using System.Globalization;
using System.Numerics;

namespace Tidehold.Desktop.Host;

/// <summary>What a screenshot holds, in a few numbers, and whether that looks like a rendered frame.</summary>
public readonly record struct ImageVerdict(
    int Width, int Height, double DominantShare, int DistinctColours, double LumaStdDev, bool LooksRendered, string Reason)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Width}x{Height}: dominant colour {DominantShare:P1}, {DistinctColours} colours, luma spread {LumaStdDev:0.0} -> {(LooksRendered ? "ok" : "FAIL")} ({Reason})");
}

/// <summary>Where the axes scene's three cubes landed on screen (centroids in pixels; NaN when a colour is missing).</summary>
public readonly record struct AxesVerdict(Vector2 Red, Vector2 Green, Vector2 Blue, bool Correct, string Reason)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"red (+x) at {Red.X:0},{Red.Y:0}, green (-x) at {Green.X:0},{Green.Y:0}, blue (+z) at {Blue.X:0},{Blue.Y:0} -> {(Correct ? "ok" : "FAIL")} ({Reason})");
}

/// <summary>
/// Tells a rendered frame from a blank or single-colour one: a black window, a clear colour with
/// nothing drawn, or a capture taken before the batch was flushed.
/// </summary>
public static class ImageCheck
{
    /// <summary>Share of pixels one colour may take before the image counts as "one colour".</summary>
    public const double MaxDominantShare = 0.85;
    public const int MinDistinctColours = 32;
    public const double MinLumaStdDev = 6.0;

    /// <summary>Judges tightly packed 8-bit RGBA pixels, rows top to bottom.</summary>
    public static ImageVerdict Analyze(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            return new ImageVerdict(width, height, 1, 0, 0, false, "no pixels");

        // Colours are bucketed to 5 bits a channel so noise from dithering or MSAA does not count as variety.
        var buckets = new Dictionary<int, int>();
        double sum = 0, sumSq = 0;
        int pixels = width * height;
        for (int i = 0; i < pixels; i++)
        {
            int o = i * 4;
            byte r = rgba[o], g = rgba[o + 1], b = rgba[o + 2];
            int key = (r >> 3) << 10 | (g >> 3) << 5 | (b >> 3);
            buckets[key] = buckets.TryGetValue(key, out int n) ? n + 1 : 1;
            double luma = 0.2126 * r + 0.7152 * g + 0.0722 * b;
            sum += luma;
            sumSq += luma * luma;
        }

        int dominant = 0;
        foreach (int count in buckets.Values) dominant = Math.Max(dominant, count);
        double share = dominant / (double)pixels;
        double mean = sum / pixels;
        double stdDev = Math.Sqrt(Math.Max(0, sumSq / pixels - mean * mean));

        string reason;
        bool ok = false;
        if (share > MaxDominantShare) reason = "mostly one colour";
        else if (buckets.Count < MinDistinctColours) reason = "too few colours";
        else if (stdDev < MinLumaStdDev) reason = "flat brightness";
        else
        {
            reason = "varied picture";
            ok = true;
        }
        return new ImageVerdict(width, height, share, buckets.Count, stdDev, ok, reason);
    }

    /// <summary>
    /// Finds the pure red, green and blue cubes of the axes scene and checks the left-handed
    /// layout: red (+x) right of green (-x), and blue (+z, away from the camera) above both.
    /// </summary>
    public static AxesVerdict Axes(ReadOnlySpan<byte> rgba, int width, int height)
    {
        Vector2 red = Centroid(rgba, width, height, 0), green = Centroid(rgba, width, height, 1), blue = Centroid(rgba, width, height, 2);
        string reason;
        bool ok = false;
        if (float.IsNaN(red.X) || float.IsNaN(green.X) || float.IsNaN(blue.X)) reason = "a cube is missing";
        else if (red.X <= green.X) reason = "+x is on the left: the picture is mirrored";
        else if (blue.Y >= (red.Y + green.Y) / 2) reason = "+z is not away from the camera";
        else
        {
            reason = "+x right, +z away";
            ok = true;
        }
        return new AxesVerdict(red, green, blue, ok, reason);
    }

    // Mean position of pixels strongly of one primary (channel 0 red, 1 green, 2 blue).
    private static Vector2 Centroid(ReadOnlySpan<byte> rgba, int width, int height, int channel)
    {
        double sx = 0, sy = 0;
        long n = 0;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                int c = rgba[o + channel], a = rgba[o + (channel + 1) % 3], b = rgba[o + (channel + 2) % 3];
                if (c < 170 || a > 90 || b > 90) continue;
                sx += x;
                sy += y;
                n++;
            }
        }
        // A handful of stray pixels is not a cube.
        return n < 50 ? new Vector2(float.NaN) : new Vector2((float)(sx / n), (float)(sy / n));
    }
}
