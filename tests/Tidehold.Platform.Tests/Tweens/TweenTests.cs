/*
 * Checks the engine's tweens: movement, jumps, paths, rotation, scale and floats, and how they
 * end, are killed or are reused. Each test starts tweens through shortcuts such as DoMove on an
 * object of a TestEngine, advances them with t.Run, then compares positions and the callbacks
 * noted in a list. A frame lasts 0.02 s, so 25 frames are the middle of a one-second tween.
 * KillAll and CompleteAll take effect at once, without waiting for a frame.
 */
using System.Numerics;

namespace Tidehold.Platform.Tests.Tweens;

public sealed class TweenTests
{
    [Fact]
    public void Move_ReachesItsTarget_ThenRunsCompletionBeforeKill()
    {
        using var t = new TestEngine();
        var tr = t.Object().Transform;
        var calls = new List<string>();
        tr.DoMove(new Vector3(3, 0, 0), 0.5f).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        // Ten frames are 0.2 s of the 0.5 s move, so it is still running; the next twenty take it
        // past the end.
        t.Run.Frames(10);
        Assert.True(tr.IsTweening());
        t.Run.Frames(20);
        // Compared exactly: the last step must land on the target itself, not on a rounded value
        // near it.
        Assert.Equal(new Vector3(3, 0, 0), tr.Position);
        Assert.Equal(["complete", "kill"], calls);
    }

    [Fact]
    public void KillAll_StopsWhereTheyAre_WithoutCompletion_CompleteAll_JumpsToTheEnds()
    {
        using var t = new TestEngine();
        var a = t.Object("a").Transform;
        var b = t.Object("b").Transform;
        var calls = new List<string>();
        a.DoLocalJump(new Vector3(0, 0, 4), 2f, 1, 1f).OnComplete(() => calls.Add("a.complete")).OnKill(() => calls.Add("a.kill"));
        t.Run.Frames(5);
        var mid = a.Position;
        t.Engine.Tweens.KillAll(complete: false);
        // These extra frames would move the object on if the killed jump were still being updated.
        t.Run.Frames(5);
        Assert.Equal(mid, a.Position);
        Assert.Equal(["a.kill"], calls);

        b.DoJump(new Vector3(5, 1, 5), 2f, 2, 1f).OnComplete(() => calls.Add("b.complete"));
        t.Run.Frame();
        Assert.True(b.IsTweening());
        // No frame runs between this call and the checks, so the end position and the completion
        // callback must both come from the call itself.
        t.Engine.Tweens.CompleteAll();
        Assert.Equal(new Vector3(5, 1, 5), b.Position);
        Assert.Equal(["a.kill", "b.complete"], calls);
        Assert.False(b.IsTweening());
    }

    [Fact]
    public void Jump_RisesByItsPowerHalfWay()
    {
        using var t = new TestEngine();
        var tr = t.Object().Transform;
        tr.DoJump(new Vector3(2, 0, 0), 2.5f, 1, 1f);
        t.Run.Frames(25);
        // Half way through a single jump the height is at its peak, 2.5. X is 1 of 2, so travel is
        // even over time; the OutQuad ease that DoMove starts with would already be at 1.5.
        Assert.Equal(2.5f, tr.Position.Y, 2);
        Assert.Equal(1f, tr.Position.X, 2);
    }

    [Fact]
    public void TweenOfDestroyedTarget_EndsQuietly()
    {
        using var t = new TestEngine();
        var o = t.Object();
        bool called = false;
        // Both callbacks set the same flag, so the test fails if either runs once the target is
        // gone.
        o.Transform.DoMove(Vector3.One, 1f).OnComplete(() => called = true).OnKill(() => called = true);
        t.Run.Frame();
        t.Engine.Destroy(o);
        // A hundred frames are 2 s, twice the tween's length. The count of zero shows that it has
        // left the engine's list as well.
        t.Run.Frames(100);
        Assert.False(called);
        Assert.Equal(0, t.Engine.Tweens.Count);
    }

    [Fact]
    public void Path_PassesThroughItsWaypoints_AndFacesAlongThePath()
    {
        using var t = new TestEngine();
        var tr = t.Object().Transform;
        var points = new[] { new Vector3(0, 0, 5), new Vector3(5, 0, 10) };
        tr.DoPath(points, 2f, resolution: 10, lookAhead: 0.05f);
        t.Run.Frames(5);
        // The first waypoint lies straight ahead on Z. A dot product of 1 would be exactly that
        // way; above 0.8 allows about 37 degrees for the bend of the curve.
        Assert.True(Vector3.Dot(tr.Forward, Vector3.UnitZ) > 0.8f, $"forward {tr.Forward}");
        t.Run.Frames(200);
        Assert.True(Vector3.Distance(tr.Position, points[1]) < 1e-3f);
    }

    [Fact]
    public void LocalRotate_TakesTheShortestWay()
    {
        using var t = new TestEngine();
        var tr = t.Object().Transform;
        // From 350 to 10 is 20 degrees through 0, or 340 the other way. Half way is therefore 0 by
        // the short route and 180 by the long one.
        tr.LocalEulerAngles = new Vector3(0, 350, 0);
        tr.DoLocalRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        t.Run.Frames(25);
        // DeltaAngle is used because an angle just under 360 is as good as 0 here.
        Assert.Equal(0f, Mathx.DeltaAngle(0, tr.LocalEulerAngles.Y), 1);
    }

    [Fact]
    public void Scale_AndFloat_Tweens_ReachTheirEnds()
    {
        using var t = new TestEngine();
        var o = t.Object();
        var owner = o.AddComponent<Lifecycle.Probe>();
        float value = 0;
        o.Transform.DoScale(2f, 0.3f);
        // The tween reads and writes the local variable through these two delegates; the component
        // is only what it is started on.
        owner.DoFloat(() => value, v => value = v, 10f, 0.3f);
        t.Run.Frames(20);
        Assert.Equal(new Vector3(2), o.Transform.LocalScale);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void EndedShortcutTweens_AreReused_CarryingNothingOfTheirEarlierLife()
    {
        using var t = new TestEngine();
        var a = t.Object("a").Transform;
        var b = t.Object("b").Transform;
        var calls = new List<string>();
        // Ease, time scale flag and callback are all set away from what a new DoMove has, so
        // anything left over would show after reuse.
        var first = a.DoMove(new Vector3(2, 0, 0), 0.1f).SetEase(Ease.Linear).SetIgnoreTimeScale().OnComplete(() => calls.Add("a"));
        t.Run.Frames(10);
        Assert.Equal(["a"], calls);

        var again = b.DoMove(new Vector3(0, 0, 4), 1f);
        // An ended shortcut tween is handed out again, so a reference kept after the end may now
        // control another object's tween.
        Assert.Same(first, again);
        Assert.Same(b, again.Target);
        Assert.Equal(Ease.OutQuad, again.Ease);
        Assert.False(again.IgnoreTimeScale);
        // At time scale 0 a tween that still ignored the scale would move b, so this tests the
        // cleared flag by its effect.
        t.Engine.Time.TimeScale = 0f;
        t.Run.Frames(5);
        Assert.Equal(Vector3.Zero, b.Position);
        t.Engine.Time.TimeScale = 1f;
        t.Run.Frames(60);
        Assert.Equal(new Vector3(0, 0, 4), b.Position);
        Assert.Equal(new Vector3(2, 0, 0), a.Position);
        Assert.Equal(["a"], calls);
        // One made with new is its caller's: it is never handed out again.
        var own = t.Engine.Tweens.Add(new VectorTween(a, TransformChannel.Position, Vector3.Zero, 0.02f));
        // Three frames outlast the 0.02 s tween, so it has ended and would be a candidate for
        // reuse if it were treated like a shortcut's.
        t.Run.Frames(3);
        Assert.NotSame(own, a.DoMove(Vector3.One, 1f));
    }
}
