using System.Globalization;

namespace Tidehold.Desktop.Host;

/// <summary>
/// Frame-time samples (milliseconds) kept in a preallocated ring, summarised once at the end of
/// the run. The first frames are skipped: start-up (shader compiles, first uploads) is not play.
/// </summary>
public sealed class FrameStats(int capacity = 1 << 16, int warmUpFrames = 30)
{
    private readonly double[] _frameMs = new double[capacity];
    private int _seen;
    private int _count;
    private int _next;

    /// <summary>Samples kept (after the warm-up, at most the capacity).</summary>
    public int Count => _count;

    /// <param name="frameMs">Time from the previous frame to this one, any wait for the frame cap included.</param>
    public void Add(double frameMs)
    {
        if (_seen++ < warmUpFrames) return;
        if (frameMs > Worst) Worst = frameMs;
        _frameMs[_next] = frameMs;
        _next = (_next + 1) % _frameMs.Length;
        if (_count < _frameMs.Length) _count++;
    }

    public double Median => Percentile(_frameMs, 0.5);
    public double P99 => Percentile(_frameMs, 0.99);
    /// <summary>The longest kept frame (a hitch shows here).</summary>
    public double Worst { get; private set; }

    /// <summary>The closing line automated runs read: "frames N, median X ms, p99 Y ms, worst Z ms".</summary>
    public string Summary(int frames) => string.Create(CultureInfo.InvariantCulture,
        $"frames {frames}, median {Median:0.00} ms, p99 {P99:0.00} ms, worst {Worst:0.00} ms");

    /// <summary>Nearest-rank percentile of the kept samples; 0 when there are none.</summary>
    private double Percentile(double[] source, double p)
    {
        if (_count == 0) return 0;
        var sorted = new double[_count];
        Array.Copy(source, sorted, _count);
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p * _count);
        return sorted[Math.Clamp(rank - 1, 0, _count - 1)];
    }
}
