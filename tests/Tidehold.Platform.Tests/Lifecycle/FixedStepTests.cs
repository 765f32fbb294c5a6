
namespace Tidehold.Platform.Tests.Lifecycle;

public sealed class FixedStepTests
{
    public static TheoryData<double[], int> StepsPerFrames => new()
    {
        { [0.011], 0 },          // less than one step accumulated
        { [0.011, 0.011], 1 },   // crosses one step on the second frame
        { [0.045], 2 },          // two steps, remainder carried
        { [0.045, 0.016], 3 },   // the carried remainder completes a third
        { [5.0], 16 },           // a long hitch counts as a third of a second at most
    };

    [Theory, MemberData(nameof(StepsPerFrames))]
    public void FixedSteps_CatchUpWithAccumulatedTime(double[] frames, int expected)
    {
        using var t = new TestEngine();
        var probe = t.Object().AddComponent<Probe>();
        t.Engine.RunFrame(0);
        probe.Log.Clear();
        foreach (var f in frames) t.Engine.RunFrame(f);
        Assert.Equal(expected, probe.Log.Count(s => s == "p.fixed"));
    }

    [Fact]
    public void DeltaTime_ReadsTheFixedStepInsideFixedSteps_AndIsScaledOutsideThem()
    {
        using var t = new TestEngine();
        var seen = new List<float>();
        var o = t.Object();
        o.AddComponent<FixedReader>().Seen = seen;
        t.Engine.Time.TimeScale = 0.5f;
        t.Engine.RunFrame(0);
        t.Engine.RunFrame(0.08);
        Assert.Equal([0.02f, 0.02f, 0.04f], seen);
    }

    private sealed class FixedReader : Component, IFixedStep, IFrameStep
    {
        public List<float> Seen = [];
        public void OnFixedStep() => Seen.Add(Time.DeltaTime);
        public void OnFrame() { if (Time.DeltaTime > 0) Seen.Add(Time.DeltaTime); }
    }
}
