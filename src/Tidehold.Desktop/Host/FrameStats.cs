using System.Globalization;

namespace Tidehold.Desktop.Host;

/// <summary>
/// Frame-time samples (milliseconds) kept in a preallocated ring, summarised once at the end of
/// the run. Frames of the first load (start-up up to and including the first frame the player can act in)
/// are kept apart: their worst is the load's hitch. The next few frames are skipped too (first uses of
/// shaders and meshes): they are not play yet.
/// </summary>
public sealed class FrameStats(int capacity = 1 << 16, int warmUpFrames = 30)
{
    /// <summary>A frame over this at load shows as a hitch (about two frames of 60 fps).</summary>
    public const double HitchMs = 33;

    private readonly double[] _frameMs = new double[capacity];
    private bool _loaded;
    private int _seen;
    private int _count;
    private int _next;

    /// <summary>Samples kept (after the warm-up, at most the capacity).</summary>
    public int Count => _count;

    /// <param name="frameMs">Time from the previous frame to this one, any wait for the frame cap included.</param>
    /// <param name="loading">The frame belonged to the first load; once a frame does not, later ones never do.</param>
    public void Add(double frameMs, bool loading = false)
    {
        if (loading && !_loaded)
        {
            LoadFrames++;
            LoadMs += frameMs;
            LoadWorst = Math.Max(LoadWorst, frameMs);
            if (frameMs > HitchMs) LoadHitches++;
            return;
        }
        _loaded = true;
        if (_seen++ < warmUpFrames)
        {
            WarmUpWorst = Math.Max(WarmUpWorst, frameMs);
            return;
        }
        if (frameMs > Worst) Worst = frameMs;
        _frameMs[_next] = frameMs;
        _next = (_next + 1) % _frameMs.Length;
        if (_count < _frameMs.Length) _count++;
    }

    public double Median => Percentile(_frameMs, 0.5);
    public double P99 => Percentile(_frameMs, 0.99);
    /// <summary>The longest kept frame (a hitch shows here).</summary>
    public double Worst { get; private set; }

    /// <summary>Frames of the first load, the first controllable one included.</summary>
    public int LoadFrames { get; private set; }
    public double LoadMs { get; private set; }
    /// <summary>The longest frame of the first load.</summary>
    public double LoadWorst { get; private set; }
    /// <summary>Frames of the first load over <see cref="HitchMs"/>.</summary>
    public int LoadHitches { get; private set; }
    /// <summary>The longest of the frames skipped after the load.</summary>
    public double WarmUpWorst { get; private set; }

    /// <summary>The closing line automated runs read: "frames N, median X ms, p99 Y ms, worst Z ms".</summary>
    public string Summary(int frames) => string.Create(CultureInfo.InvariantCulture,
        $"frames {frames}, median {Median:0.00} ms, p99 {P99:0.00} ms, worst {Worst:0.00} ms");

    /// <summary>"first load: N frames in S s, worst X ms, H over 33 ms; next W frames worst Y ms".</summary>
    public string LoadSummary() => string.Create(CultureInfo.InvariantCulture,
        $"first load: {LoadFrames} frames in {LoadMs / 1000:0.00} s, worst {LoadWorst:0.00} ms, {LoadHitches} over {HitchMs:0} ms; next {Math.Min(_seen, warmUpFrames)} frames worst {WarmUpWorst:0.00} ms");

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
