using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// Time spent in each pass of the frame, for finding what a frame's cost is made of. When on, every mark
/// first waits for the GPU to finish what was queued (a software renderer rasterises only when told
/// to), so each pass is charged with its own drawing; frames run slower than without. Off, a mark costs a
/// branch. Samples live in preallocated rings; the summary is made once, at the end.
/// </summary>
public sealed class PassTimes(int capacity = 4096)
{
    private const int MaxPasses = 32;
    private readonly string[] _names = new string[MaxPasses];
    private readonly float[][] _samples = new float[MaxPasses][];
    private int _passes;
    private int _frames;
    private int _next;
    private long _mark;

    public bool Enabled { get; set; }

    /// <summary>Starts a frame's timing (after the previous frame is finished).</summary>
    public void BeginFrame()
    {
        if (!Enabled) return;
        Gl.Finish();
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges the time since the last mark to <paramref name="pass"/> (a constant string: names are compared by reference first).</summary>
    public void Mark(string pass)
    {
        if (!Enabled) return;
        Gl.Finish();
        long now = Stopwatch.GetTimestamp();
        int index = IndexOf(pass);
        if (index >= 0) _samples[index][_next] += (float)Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Adds <paramref name="value"/> to this frame's figure <paramref name="name"/> (a count, say: draw calls).</summary>
    public void Count(string name, float value)
    {
        if (!Enabled) return;
        int index = IndexOf(name);
        if (index >= 0) _samples[index][_next] += value;
    }

    /// <summary>Ends the frame: the next one gets fresh samples (passes a frame skipped count 0 for it).</summary>
    public void EndFrame()
    {
        if (!Enabled) return;
        _next = (_next + 1) % capacity;
        if (_frames < capacity) _frames++;
        for (int i = 0; i < _passes; i++) _samples[i][_next] = 0;
    }

    /// <summary>One line per pass (or count) in the order first seen: median and 99th percentile (milliseconds for passes).</summary>
    public string Summary()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"pass times over {_frames} frames (median, p99, mean; ms for passes):");
        var sorted = new float[_frames];
        for (int i = 0; i < _passes; i++)
        {
            Array.Copy(_samples[i], sorted, _frames);
            Array.Sort(sorted);
            float median = _frames > 0 ? sorted[_frames / 2] : 0;
            float p99 = _frames > 0 ? sorted[Math.Min(_frames - 1, (int)(_frames * 0.99))] : 0;
            double mean = 0;
            for (int f = 0; f < _frames; f++) mean += sorted[f];
            mean /= Math.Max(1, _frames);
            text.Append(CultureInfo.InvariantCulture, $"\n  {_names[i],-16} {median,9:0.00} {p99,9:0.00} {mean,9:0.00}");
        }
        return text.ToString();
    }

    private int IndexOf(string pass)
    {
        for (int i = 0; i < _passes; i++)
            if (ReferenceEquals(_names[i], pass) || _names[i] == pass) return i;
        if (_passes == MaxPasses) return -1;
        _names[_passes] = pass;
        _samples[_passes] = new float[capacity];
        return _passes++;
    }
}
