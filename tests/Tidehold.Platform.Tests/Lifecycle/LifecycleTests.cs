
/*
 * Pins down when the engine calls a component's steps: create and enable, first run, fixed, frame
 * and late steps, and at the end disable and destroy. Most tests put a Probe on an object, change
 * the object's state between frames or during one, and compare the probe's log with the expected
 * sequence. Callback lets a test run its own code inside a frame step. Build scopes hold back
 * creation until the outermost one ends, which is how tests set fields before the create step
 * reads them.
 */
namespace Tidehold.Platform.Tests.Lifecycle;

public sealed class LifecycleTests
{
    [Fact]
    public void FirstFrame_RunsStepsInTheDocumentedOrder()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        SceneObject o;
        Probe probe;
        // Without the scope the probe would be created inside AddComponent, and its first entries
        // would miss the shared log assigned below.
        using (t.Engine.BeginBuild())
        {
            o = t.Object();
            probe = o.AddComponent<Probe>();
            probe.Log = log;
        }
        // Both routines run up to their first yield at once, so their start entries come before
        // the first frame.
        probe.StartRoutine(Frames(log));
        probe.StartRoutine(EndOfFrame(log));

        t.Engine.RunFrame(0.02, () => log.Add("draw"));
        // Destroyed between frames, the object gets no more steps in the next one: the second
        // frame logs only draw, then disable and destroy.
        t.Engine.Destroy(o);
        t.Engine.RunFrame(0.02, () => log.Add("draw"));

        // A routine waiting for the next frame resumes between the frame and late steps; one
        // waiting for the end of the frame resumes after drawing.
        Assert.Equal(
            ["p.create", "p.enable", "routine.start", "eof.start",
             "p.first", "p.fixed", "p.frame", "routine.resumed", "p.late", "draw", "eof.resumed",
             "draw", "p.disable", "p.destroy"],
            log);
    }

    private static IEnumerator<Wait> Frames(List<string> log)
    {
        log.Add("routine.start");
        yield return Wait.NextFrame;
        log.Add("routine.resumed");
        // The long wait parks the routine, so it is still alive and adds nothing more while the
        // test runs.
        yield return Wait.ForSeconds(100);
    }

    private static IEnumerator<Wait> EndOfFrame(List<string> log)
    {
        log.Add("eof.start");
        // Waits for the first frame to begin, so that the end-of-frame wait after it falls within
        // that same frame.
        yield return Wait.NextFrame;
        yield return Wait.EndOfFrame;
        log.Add("eof.resumed");
        yield return Wait.ForSeconds(100);
    }

    [Fact]
    public void HiddenObject_IsCreatedOnlyWhenFirstShown_AndGetsNoStepsWhileHidden()
    {
        using var t = new TestEngine();
        var o = t.Object();
        // Hidden before the component is added, so AddComponent has no shown object on which to
        // create it.
        o.SetActive(false);
        var probe = o.AddComponent<Probe>();
        t.Run.Frames(3);
        Assert.Empty(probe.Log);

        o.SetActive(true);
        // Creation happens inside SetActive, with no frame in between.
        Assert.Equal(["p.create", "p.enable"], probe.Log);
        t.Run.Frame();
        o.SetActive(false);
        // Drops the steps of the visible frame and whatever hiding logged, so that only the hidden
        // frames are judged.
        probe.Log.Clear();
        t.Run.Frames(3);
        Assert.Empty(probe.Log);
    }

    [Fact]
    public void ChildOfHiddenParent_WaitsForTheParent()
    {
        using var t = new TestEngine();
        var parent = t.Object("parent");
        parent.SetActive(false);
        var probe = t.Object("child", parent.Transform).AddComponent<Probe>();
        t.Run.Frame();
        Assert.Empty(probe.Log);
        parent.SetActive(true);
        t.Run.Frame();
        // Create and enable come once the parent is shown, and the first run follows in the next
        // frame.
        Assert.Equal(["p.create", "p.enable", "p.first", "p.fixed", "p.frame", "p.late"], probe.Log);
    }

    [Fact]
    public void DisabledComponent_GetsNoSteps_AndItsFirstRunWaitsUntilEnabled()
    {
        using var t = new TestEngine();
        var probe = t.Object().AddComponent<Probe>();
        probe.Enabled = false;
        t.Run.Frames(2);
        // The component came alive in AddComponent and was disabled before a frame ran, so its
        // first run is still owed.
        Assert.Equal(["p.create", "p.enable", "p.disable"], probe.Log);
        probe.Log.Clear();
        probe.Enabled = true;
        t.Run.Frame();
        // Enabling again repeats the enable step but not create, and the first run comes only now.
        Assert.Equal(["p.enable", "p.first", "p.fixed", "p.frame", "p.late"], probe.Log);
    }

    [Fact]
    public void Destroy_ReadsAsGoneAtOnce_ButDestructionStepsWaitForTheEndOfTheFrame()
    {
        using var t = new TestEngine();
        var o = t.Object("victim");
        var child = t.Object("child", o.Transform);
        var probe = child.AddComponent<Probe>();
        var killer = t.Object("killer").AddComponent<Callback>();
        t.Run.Frame();
        probe.Log.Clear();

        bool goneInsideFrame = false;
        // Keeps hold of the list itself, so the later checks needn't go through the destroyed
        // probe.
        var probeLog = probe.Log;
        killer.Action = () =>
        {
            t.Engine.Destroy(o);
            // The variables still hold their references. The comparison with null reports a
            // destroyed object as gone, and destroying the parent covers the child and its
            // component.
            goneInsideFrame = o == null && child == null && probe == null && !EngineObject.Exists(probe);
            Assert.DoesNotContain("p.destroy", probeLog);
            Assert.DoesNotContain("p.disable", probeLog);
        };
        t.Run.Frame();

        Assert.True(goneInsideFrame);
        // The victim's fixed and frame steps had run before the killer acted. Its late step is
        // missing because a destroyed object gets no further steps, even within that frame.
        Assert.Equal(["p.fixed", "p.frame", "p.disable", "p.destroy"], probeLog);
        Assert.Null(t.Engine.FindFirst<Probe>());
    }

    [Fact]
    public void ObjectsBuiltInsideABuildScope_AreCreatedAfterTheirFieldsAreSet()
    {
        using var t = new TestEngine();
        Probe probe;
        using (t.Engine.BeginBuild())
        {
            probe = t.Object().AddComponent<Probe>();
            probe.Label = "configured";
            Assert.Empty(probe.Log);
        }
        // The entries carry the label set inside the scope, which shows that the create step ran
        // after the assignment.
        Assert.Equal(["configured.create", "configured.enable"], probe.Log);
    }

    [Fact]
    public void FailingStep_IsLoggedAndTheFrameGoesOn_WhenExceptionsDoNotPropagate()
    {
        using var t = new TestEngine();
        t.Engine.PropagateExceptions = false;
        t.Object("bad").AddComponent<Callback>().Action = () => throw new InvalidOperationException("boom");
        var probe = t.Object("good").AddComponent<Probe>();
        t.Run.Frame();
        Assert.Contains("p.frame", probe.Log);
        Assert.Contains(t.Log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void FindFirst_FollowsSceneOrder_AndSkipsHiddenObjects()
    {
        using var t = new TestEngine();
        var a = t.Object("a");
        var b = t.Object("b");
        var bChild = t.Object("b1", b.Transform).AddComponent<Probe>();
        // Added after the probe under b but found first, because a comes before b in the scene.
        var aProbe = a.AddComponent<Probe>();
        Assert.Same(aProbe, t.Engine.FindFirst<Probe>());
        a.SetActive(false);
        Assert.Same(bChild, t.Engine.FindFirst<Probe>());
    }

    [Theory]
    [InlineData("child of a hidden parent", false, 0)]
    [InlineData("child of a hidden parent", true, 2)]
    [InlineData("shown child", false, 1)]
    [InlineData("hidden template", false, 0)]
    [InlineData("hidden template", true, 2)]
    [InlineData("shown template", false, 1)]
    public void FindingOneAndFindingAll_AgreeOnWhatIsShown(string where, bool includeHidden, int expected)
    {
        using var t = new TestEngine();
        SceneObject start;
        // The wording of the case drives the set-up, so renaming a case can change what it builds.
        if (where.EndsWith("template", StringComparison.Ordinal))
        {
            start = t.Engine.CreateTemplate("template");
            if (where.StartsWith("hidden", StringComparison.Ordinal)) start.SetActive(false);
        }
        else
        {
            var parent = t.Object("parent");
            if (where.Contains("hidden", StringComparison.Ordinal)) parent.SetActive(false);
            start = t.Object("child", parent.Transform);
        }
        start.AddComponent<Probe>();
        // Hidden in each case, so a shown start gives 1 without hidden objects, a hidden start
        // gives 0, and including hidden ones gives 2.
        var hiddenBelow = t.Engine.CreateObject("below", start.Transform);
        hiddenBelow.AddComponent<Probe>();
        hiddenBelow.SetActive(false);

        var all = new List<Probe>();
        start.GetComponentsInChildren(all, includeHidden);
        var one = start.GetComponentInChildren<Probe>(includeHidden);

        Assert.Equal(expected, all.Count);
        Assert.Equal(expected > 0, one is not null);
        // The single search must return the first entry of the full one, not just any match.
        if (one is not null) Assert.Same(all[0], one);
    }
}

internal sealed class Callback : Component, IFrameStep
{
    /// <summary>
    /// May stay null, in which case the frame step does nothing, so a test can run frames first and
    /// set it later.
    /// </summary>
    public Action? Action;
    public void OnFrame() => Action?.Invoke();
}

public sealed class BuildScopeTests
{
    [Fact]
    public void ScopeDisposedTwice_DoesNotEndAnOuterScopeEarly()
    {
        using var t = new TestEngine();
        Probe probe;
        using (t.Engine.BeginBuild())
        {
            // A second scope inside the first; creation has to wait until both have ended.
            var inner = t.Engine.BeginBuild();
            probe = t.Object().AddComponent<Probe>();
            probe.Label = "p";
            inner.Dispose();
            // If the second call counted again, it would close the outer scope and the probe would
            // be created here.
            inner.Dispose();
            Assert.Empty(probe.Log);   // the outer scope is still open
        }
        Assert.Equal(["p.create", "p.enable"], probe.Log);

        // Once every scope has ended, objects come alive at once again.
        var later = t.Object().AddComponent<Probe>();
        // Two entries, create and enable, without a frame: no scope was left open.
        Assert.Equal(2, later.Log.Count);
    }
}
