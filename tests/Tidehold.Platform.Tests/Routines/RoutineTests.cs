/*
 * Checks how routines owned by a Probe component wait, resume and end. Each test builds its own
 * TestEngine, starts an iterator through StartRoutine, then advances frames or seconds by hand.
 * The iterators report through a delegate or a list, so a test can tell how far a body got before
 * it was stopped.
 */
using Tidehold.Platform.Tests.Lifecycle;

namespace Tidehold.Platform.Tests.Routines;

public sealed class RoutineTests
{
    /// <summary>
    /// The callback runs only when the engine resumes the iterator after its single wait, so a
    /// routine stopped during the wait leaves no trace.
    /// </summary>
    private static IEnumerator<Wait> WaitThen(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    [Theory]
    [InlineData(WaitKind.GameSeconds, 1f, false)]
    [InlineData(WaitKind.RealSeconds, 1f, true)]
    public void TimeScaleZero_StopsGameSecondWaits_ButNotRealSecondWaits(WaitKind kind, float seconds, bool expectDone)
    {
        using var t = new TestEngine();
        var owner = t.Object().AddComponent<Probe>();
        bool done = false;
        var wait = kind == WaitKind.GameSeconds ? Wait.ForSeconds(seconds) : Wait.ForRealSeconds(seconds);
        owner.StartRoutine(WaitThen(wait, () => done = true));
        // The scale drops to zero after the wait has begun, and two seconds then pass for a
        // one-second wait. Only a wait measured in real time can finish.
        t.Engine.Time.TimeScale = 0;
        t.Run.Seconds(2);
        Assert.Equal(expectDone, done);
    }

    [Fact]
    public void GameSecondWait_EndsInTheFirstFrameAtOrPastItsTime()
    {
        using var t = new TestEngine();
        var owner = t.Object().AddComponent<Probe>();
        double? doneAt = null;
        owner.StartRoutine(WaitThen(Wait.ForSeconds(0.1f), () => doneAt = t.Engine.Time.TimeSinceStart));
        t.Run.Frames(10);
        Assert.NotNull(doneAt);
        // The wait may overshoot by up to 0.02 s but may not end early; 1e-6 absorbs rounding in
        // the summed frame times.
        Assert.InRange(doneAt.Value, 0.1 - 1e-6, 0.12 + 1e-6);
    }

    [Fact]
    public void StopByName_StopsOnlyThatNameOnThatComponent()
    {
        using var t = new TestEngine();
        var a = t.Object("a").AddComponent<Probe>();
        var b = t.Object("b").AddComponent<Probe>();
        var ended = new List<string>();
        a.StartRoutine("pay", WaitThen(Wait.NextFrame, () => ended.Add("a.pay1")));
        a.StartRoutine("pay", WaitThen(Wait.NextFrame, () => ended.Add("a.pay2")));
        a.StartRoutine("other", WaitThen(Wait.NextFrame, () => ended.Add("a.other")));
        b.StartRoutine("pay", WaitThen(Wait.NextFrame, () => ended.Add("b.pay")));
        // Two routines on this component share the name and both must stop. The one named "other"
        // and the "pay" on the second component go on, and finish in the order they were started.
        a.StopRoutine("pay");
        t.Run.Frame();
        Assert.Equal(["a.other", "b.pay"], ended);
    }

    [Fact]
    public void HidingStopsRoutines_AndShowingDoesNotRestartThem()
    {
        using var t = new TestEngine();
        var o = t.Object();
        var owner = o.AddComponent<Probe>();
        int ticks = 0;
        owner.StartRoutine(Forever(() => ticks++));
        t.Run.Frames(3);
        // Four ticks for three frames: Forever ticks once before its first yield, then once per
        // frame.
        Assert.Equal(4, ticks);
        o.SetActive(false);
        o.SetActive(true);
        t.Run.Frames(3);
        Assert.Equal(4, ticks);
        Assert.Equal(0, t.Engine.Routines.Count);
    }

    [Fact]
    public void RoutineOfDestroyedObject_NeverResumes_EvenWhenDestroyedFromItsOwnBody()
    {
        using var t = new TestEngine();
        var o = t.Object();
        var owner = o.AddComponent<Probe>();
        var steps = new List<int>();
        owner.StartRoutine(SelfDestroying(t.Engine, o, steps));
        t.Run.Frames(5);
        Assert.Equal([1, 2], steps);
    }

    /// <summary>
    /// Destroys its own owner between two yields. Step 2 is recorded before the destroy; step 3
    /// would appear only if the engine resumed the routine afterwards.
    /// </summary>
    private static IEnumerator<Wait> SelfDestroying(Engine engine, SceneObject o, List<int> steps)
    {
        steps.Add(1);
        yield return Wait.NextFrame;
        steps.Add(2);
        engine.Destroy(o);
        yield return Wait.NextFrame;
        steps.Add(3);
    }

    private static IEnumerator<Wait> Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void UntilWait_IsTestedOncePerFrameFromTheNextFrame()
    {
        using var t = new TestEngine();
        var owner = t.Object().AddComponent<Probe>();
        int tests = 0;
        bool done = false;
        // The condition counts its own calls: it is false on calls 1 and 2 and true on call 3, so
        // the number of tests and the frame of completion are checked together.
        owner.StartRoutine(WaitThen(Wait.Until(() => ++tests >= 3), () => done = true));
        Assert.Equal(0, tests);
        t.Run.Frames(2);
        Assert.False(done);
        t.Run.Frame();
        Assert.True(done);
        Assert.Equal(3, tests);
    }

    [Fact]
    public void RoutineOnHiddenObject_IsNotStarted()
    {
        using var t = new TestEngine();
        var o = t.Object();
        var owner = o.AddComponent<Probe>();
        o.SetActive(false);
        bool ran = false;
        // Starting on a hidden object still returns a handle rather than null or an exception, but
        // that handle is not running.
        var r = owner.StartRoutine(WaitThen(Wait.NextFrame, () => ran = true));
        t.Run.Frames(2);
        Assert.False(ran);
        Assert.False(r.IsRunning);
    }
}
