/*
 * Checks that fixed steps keep pace with frame time and that physics results do not depend on the
 * step length. Frames are fed by hand through RunFrame where exact step counts matter, and through
 * the Run helper where a whole second is simulated. A zero-length frame usually comes first, so
 * that components start before time is measured.
 */
using System.Numerics;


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

    [Theory, MemberData(nameof(StepsPerFrames), DisableDiscoveryEnumeration = true)]
    public void FixedSteps_CatchUpWithAccumulatedTime(double[] frames, int expected)
    {
        using var t = new TestEngine();
        var probe = t.Object().AddComponent<Probe>();
        t.Engine.RunFrame(0);
        // Drops whatever was logged during start-up, leaving the steps caused by the listed
        // frames.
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
        // A frame of 0.08 s at half speed is 0.04 s of game time: two fixed steps of 0.02 come
        // first, then one frame step reading 0.04.
        Assert.Equal([0.02f, 0.02f, 0.04f], seen);
    }

    private sealed class FixedReader : Component, IFixedStep, IFrameStep
    {
        public List<float> Seen = [];
        public void OnFixedStep() => Seen.Add(Time.DeltaTime);
        /// <summary>
        /// Skips the zero-length opening frame, which would otherwise add a 0 to the list.
        /// </summary>
        public void OnFrame() { if (Time.DeltaTime > 0) Seen.Add(Time.DeltaTime); }
    }
}

public sealed class FixedStepLengthTests
{
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    [InlineData(0.04f)]
    public void FallingBody_CoversTheSameGround_WhateverTheFixedStep(float step)
    {
        using var t = new TestEngine();
        t.Engine.Time.FixedDeltaTime = step;
        var ball = t.Object("ball");
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        var rb = ball.AddComponent<Rigidbody>();
        var counter = ball.AddComponent<StepCounter>();
        t.Engine.RunFrame(0);
        t.Run.Seconds(1);
        // Free fall for one second: v = g t whatever the step (give or take the step the body joined in);
        // the number of steps follows the step.
        Assert.InRange(rb.Velocity.Y, -9.81f - 9.81f * step * 1.5f, -9.81f + 9.81f * step * 1.5f);
        // For a step of 0.02 this expects 50 steps, give or take one.
        Assert.InRange(counter.Steps, (int)(1f / step) - 1, (int)(1f / step) + 1);
    }

    [Fact]
    public void ContinuousForce_GivesTheSameSpeed_WhateverTheFixedStep()
    {
        // Measures the speed after one second of a 4 N push on 2 kg, which is about 2 m/s. Each
        // call builds its own engine so the step length is set before the body exists.
        float Speed(float step)
        {
            using var t = new TestEngine();
            t.Engine.Time.FixedDeltaTime = step;
            var o = t.Object("pushed");
            o.AddComponent<SphereCollider>().Radius = 0.2f;
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Mass = 2f;
            o.AddComponent<Pusher>().Force = new Vector3(4, 0, 0);
            t.Engine.RunFrame(0);
            t.Run.Seconds(1);
            return rb.Velocity.X;
        }
        Assert.Equal(Speed(0.02f), Speed(0.005f), 1);
    }

    /// <summary>
    /// NaN gets its own case because every less-than or greater-than comparison with it is false,
    /// so a plain minimum check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void InvalidFixedStep_IsRaisedToTheShortestAccepted(float bad)
    {
        using var t = new TestEngine();
        t.Engine.Time.FixedDeltaTime = bad;
        Assert.InRange(t.Engine.Time.FixedDeltaTime, GameTime.MinFixedDeltaTime, 0.02f);
        t.Run.Frames(3);
    }

    private sealed class StepCounter : Component, IFixedStep
    {
        public int Steps;
        public void OnFixedStep() => Steps++;
    }

    private sealed class Pusher : Component, IFixedStep
    {
        public Vector3 Force;
        /// <summary>
        /// Pushes once per fixed step, so a shorter step means more calls. The resulting speed must
        /// still match, which requires each push to be weighted by the step length.
        /// </summary>
        public void OnFixedStep() => GetComponent<Rigidbody>()!.AddForce(Force);
    }
}
