/*
 * Runs engines with PropagateExceptions off and checks what is logged and what keeps running when
 * a frame step, a state behaviour, an animation event receiver or a scene builder throws. Each
 * test pairs the failing part with a healthy one, or with a probe, whose counters show that the
 * failure stayed contained. The exact number of log entries matters as much as their text, since
 * repeated failures must not flood the log.
 */
namespace Tidehold.Platform.Tests.Lifecycle;

/// <summary>The game's engine (faults not propagated): one failing part is logged once and counted, the rest goes on.</summary>
public sealed class FailureTests
{
    /// <summary>
    /// Fails in one step and counts another, so a test can tell whether the engine drops the single
    /// step or the whole component.
    /// </summary>
    private sealed class Broken : Component, IFrameStep, ILateStep
    {
        public int Lates;

        public void OnFrame() => throw new InvalidOperationException("broken frame");

        public void OnLateFrame() => Lates++;
    }

    private sealed class Steady : Component, IFrameStep
    {
        public int Frames;

        public void OnFrame() => Frames++;
    }

    /// <summary>
    /// The caller owns the engine and disposes it. The switch is set before there are objects, so
    /// no step runs under the other setting.
    /// </summary>
    private static TestEngine Game()
    {
        var t = new TestEngine();
        t.Engine.PropagateExceptions = false;
        return t;
    }

    [Fact]
    public void AStepFailingEveryFrame_IsLoggedOnce_ThenDroppedWithItsCount_AndNothingElseStops()
    {
        using var t = Game();
        // The failing object is made first, so the healthy one follows it in the scene.
        var broken = t.Object("broken").AddComponent<Broken>();
        var steady = t.Object("steady").AddComponent<Steady>();

        t.Run.Frames(50);

        // Exactly two entries are allowed, so 50 frames must reach MaxStepFailures, and the
        // failures between the first and the last must stay silent.
        Assert.Collection(t.Log.Errors,
            first => Assert.Contains("broken (Broken) failed in its Frame step: System.InvalidOperationException: broken frame", first),
            last => Assert.Equal($"broken (Broken) failed {Engine.MaxStepFailures} times in its Frame step and gets no more Frame steps (last: broken frame)", last));
        // The first entry must carry the stack trace, whose lines begin with "at".
        Assert.Contains(" at ", t.Log.Errors[0]);
        // Late steps ran in all 50 frames, so only the Frame step was taken away from the broken
        // component.
        Assert.Equal(50, broken.Lates);
        Assert.Equal(50, steady.Frames);
    }

    private sealed class ThrowingBehaviour : StateBehaviour
    {
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("broken behaviour");
    }

    private sealed class CountingBehaviour : StateBehaviour
    {
        /// <summary>
        /// Static, so it outlives a test and may already be above zero. The test compares it with a
        /// value read beforehand.
        /// </summary>
        public static int Updates;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Interlocked.Increment(ref Updates);
    }

    private sealed class ThrowingReceiver : Component, IAnimationEventReceiver
    {
        public void OnAnimationEvent(in AnimationEvent animationEvent) => throw new InvalidOperationException("broken receiver");
    }

    private sealed class CountingReceiver : Component, IAnimationEventReceiver
    {
        public int Events;

        public void OnAnimationEvent(in AnimationEvent animationEvent) => Events++;
    }

    [Fact]
    public void AFailingStateBehaviourOrEventReceiver_LeavesTheOthersAndTheAnimatorGoing()
    {
        using var t = Game();
        var controller = new AnimatorController("Test");
        // The loop lasts 0.2 s with its event at 0.01 s, so the event falls due at 0.01, 0.21,
        // 0.41 and 0.61 s of play.
        var clip = new AnimationClip("Tick", 0.2f, loop: true).AddEvent(0.01f, "Tick");
        var idle = controller.AddLayer("Base").AddState("Idle", clip);
        // The throwing behaviour is added ahead of the counting one, and the throwing receiver
        // likewise below, so a failure that ended the round could starve the healthy one.
        idle.AddBehaviour(new ThrowingBehaviour());
        idle.AddBehaviour(new CountingBehaviour());
        var animator = t.Object("character").AddComponent<Animator>();
        animator.Controller = controller;
        animator.SceneObject.AddComponent<ThrowingReceiver>();
        var receiver = animator.SceneObject.AddComponent<CountingReceiver>();
        int before = CountingBehaviour.Updates;

        t.Run.Frames(30);

        // Allows one of the 30 frames to pass without an update.
        Assert.True(CountingBehaviour.Updates - before >= 29, $"{CountingBehaviour.Updates - before} updates");
        // Three events mean that play passed 0.41 s but not 0.61 s.
        Assert.Equal(3, receiver.Events);
        // Normalized time counts whole loops, so above 2 means the clip has played for more than
        // 0.4 s.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 2f, "the animator stopped");
        // The behaviour: its first failure and the tenth; the receiver: its first.
        Assert.Equal(2, t.Log.Errors.Count(e => e.Contains("broken behaviour")));
        Assert.Contains(t.Log.Errors, e => e.Contains("has failed 10 times in OnStateUpdate of \"Idle\" on character"));
        Assert.Single(t.Log.Errors, e => e.Contains("broken receiver") && e.Contains("on the animation event 'Tick'"));
    }

    [Fact]
    public void ASceneWhoseBuilderThrows_IsReported_AndLeavesNothingHalfBuilt()
    {
        using var t = Game();
        // Carries the probe out of the builder, which throws before it can return anything.
        Probe? early = null;
        t.Engine.Scenes.Register("Broken", e =>
        {
            early = e.CreateObject("early").AddComponent<Probe>();
            throw new InvalidOperationException("no island");
        });

        t.Engine.Scenes.LoadNow("Broken");
        // Gives anything left over from the failed build two frames in which to show itself.
        t.Run.Frames(2);

        var failure = t.Engine.Scenes.BuildFailure;
        Assert.NotNull(failure);
        Assert.Equal(("Broken", "no island"), (failure.Scene, failure.Message));
        // The log is empty, so the probe didn't even get its create step before it was removed.
        Assert.Empty(early!.Log);
        Assert.False(EngineObject.Exists(early));
        Assert.Empty(t.Engine.Scenes.ActiveScene.RootObjects);
        Assert.Contains(t.Log.Errors, e => e.StartsWith("Scene 'Broken' could not be built: System.InvalidOperationException: no island", StringComparison.Ordinal));

        t.Engine.Scenes.LoadNow("Test");
        // A later load that succeeds clears the reported failure.
        Assert.Null(t.Engine.Scenes.BuildFailure);

        // Tests see the fault where it happens.
        t.Engine.PropagateExceptions = true;
        Assert.Throws<InvalidOperationException>(() => t.Engine.Scenes.LoadNow("Broken"));
    }
}
