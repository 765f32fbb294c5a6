/*
 * Pins down the figures FrameStats gives for hand-made lists of frame times in milliseconds: which
 * frames count, how the percentile is picked, and the exact text of both summaries.
 */
using Tidehold.Desktop.Host;

namespace Tidehold.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void WarmUpFramesAreLeftOutOfTheFigures()
    {
        var stats = new FrameStats(capacity: 100, warmUpFrames: 3);
        foreach (double ms in (double[])[500, 400, 300, 10, 20, 30]) stats.Add(ms);
        Assert.Equal(3, stats.Count);
        Assert.Equal(20, stats.Median);
        Assert.Equal(30, stats.P99);
    }

    [Fact]
    public void P99IsTheSlowFrameTheMedianIgnores()
    {
        var stats = new FrameStats(capacity: 1000, warmUpFrames: 0);
        for (int i = 0; i < 99; i++) stats.Add(16);
        stats.Add(90);
        Assert.Equal(16, stats.Median);
        // With 100 frames the 99th in order is still a 16; the 101st frame moves the pick to the
        // 100th, which is 90 and not the worst, 95.
        Assert.Equal(16, stats.P99);
        stats.Add(95);
        Assert.Equal(90, stats.P99);
    }

    [Fact]
    public void ARingKeepsTheLatestFrames()
    {
        var stats = new FrameStats(capacity: 4, warmUpFrames: 0);
        foreach (double ms in (double[])[100, 100, 100, 100, 1, 2, 3, 4]) stats.Add(ms);
        Assert.Equal(4, stats.Count);
        // The four 100s have been overwritten; a single one left in the ring would be the P99.
        Assert.Equal(4, stats.P99);
    }

    [Fact]
    public void TheFirstLoadIsKeptApartFromPlay()
    {
        var stats = new FrameStats(capacity: 100, warmUpFrames: 2);
        foreach (double ms in (double[])[16, 120, 40, 20]) stats.Add(ms, loading: true);
        // The warm-up frames come after the load; a later frame claiming to load is play.
        foreach (double ms in (double[])[70, 30, 10, 12, 14]) stats.Add(ms, loading: false);
        stats.Add(90, loading: true);
        // 16 + 120 + 40 + 20 makes 196 ms, with 120 and 40 over the limit of 33. After it, 70 and
        // 30 are the warm-up, leaving 10, 12, 14 and the late 90 as play.
        Assert.Equal((4, 196.0, 120.0, 2), (stats.LoadFrames, stats.LoadMs, stats.LoadWorst, stats.LoadHitches));
        Assert.Equal(70, stats.WarmUpWorst);
        Assert.Equal(4, stats.Count);
        Assert.Equal(90, stats.Worst);
        Assert.Equal("first load: 4 frames in 0.20 s, worst 120.00 ms, 2 over 33 ms; next 2 frames worst 70.00 ms", stats.LoadSummary());
    }

    [Fact]
    public void SummaryIsTheLineScriptsParse()
    {
        var stats = new FrameStats(capacity: 10, warmUpFrames: 0);
        stats.Add(16.666);
        // The 42 is the caller's own count and is printed as given, though only one time was
        // added.
        Assert.Equal("frames 42, median 16.67 ms, p99 16.67 ms, worst 16.67 ms", stats.Summary(42));
        Assert.Equal("frames 0, median 0.00 ms, p99 0.00 ms, worst 0.00 ms", new FrameStats().Summary(0));
    }
}
