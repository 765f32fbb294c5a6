/*
 * Checks the animator through what a caller can see: parameters, current state, layer weights,
 * behaviour callbacks, clip events and bone rotation. Each test that animates creates its own
 * TestEngine, builds a controller in code, attaches it through a helper or by hand, and steps time
 * with t.Run. Changes to parameters take effect on states when a frame runs, whereas Play acts at
 * once, so the order of setting, stepping and reading matters. The expected numbers rest on a
 * frame of 0.02 s.
 */
using System.Numerics;

namespace Tidehold.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>A controller with one state per kind of use: a looping idle, a walk entered on "IsMoving",
    /// a one-shot "Open" on a trigger that returns to idle at its end.</summary>
    private static AnimatorController Controller(Func<AnimationClip, AnimationClip>? idleEvents = null)
    {
        // The order of the calls is part of the fixture. Idle is added first and is the state the
        // Base layer starts in, the clips are listed in the order of their states, and the layers
        // get index 0 for Base and 1 for Upper.
        var c = new AnimatorController("Test");
        c.AddFloat("Speed", 0.5f).AddInt("Count", 3).AddBool("IsMoving").AddTrigger("ChestOpen");
        var layer = c.AddLayer("Base");
        var idleClip = new AnimationClip("IdleClip", 2f, loop: true);
        // The callback may add events to the idle clip and hand it back; without a callback the
        // plain clip is used.
        var idle = layer.AddState("Idle", idleEvents?.Invoke(idleClip) ?? idleClip);
        var walk = layer.AddState("Walk", new AnimationClip("WalkClip", 1f, loop: true));
        var open = layer.AddState("Open", new AnimationClip("OpenClip", 0.5f));
        idle.AddTransition(walk, 0f).WhenTrue("IsMoving");
        walk.AddTransition(idle, 0f).WhenFalse("IsMoving");
        idle.AddTransition(open, 0f).WhenTrigger("ChestOpen");
        // The exit time counts in clip lengths, so 1 means the end of the 0.5 s clip. No condition
        // is attached, so time alone brings the layer back to Idle.
        open.AddTransition(idle, 0f, exitTime: 1f);
        c.AddLayer("Upper", 0.25f).AddState("Empty");
        return c;
    }

    private static Animator Make(TestEngine t, AnimatorController controller, string name = "character")
    {
        // The controller is assigned after the component exists, so a test can still change the
        // controller's states before calling this.
        var animator = t.Object(name).AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void StringToHash_IsFnv1aOfTheName_SoItIsTheSameInEveryRun()
    {
        // 32-bit FNV-1a over UTF-16 code units, computed by hand for these names.
        static int Fnv(string s)
        {
            uint h = 2166136261;
            foreach (char ch in s) h = (h ^ ch) * 16777619;
            // Keeps the 32 bits as they are, so a hash above int.MaxValue comes out negative
            // instead of failing.
            return unchecked((int)h);
        }

        Assert.Equal(Fnv("Velocity"), Animator.StringToHash("Velocity"));
        // The constant is larger than int.MaxValue, so the cast compiles only inside unchecked.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
        Assert.NotEqual(Animator.StringToHash("Aiming"), Animator.StringToHash("aiming"));
    }

    [Fact]
    public void Parameters_RoundTripByNameAndByHash_StartingFromTheirDefaults()
    {
        using var t = new TestEngine();
        var a = Make(t, Controller());

        Assert.Equal(0.5f, a.GetFloat("Speed"));
        Assert.Equal(3, a.GetInteger(Animator.StringToHash("Count")));

        // Writes by hash are read back by name below, and the other way round, which shows that
        // both lead to the same stored value.
        a.SetFloat(Animator.StringToHash("Speed"), 2.25f);
        a.SetInteger("Count", -7);
        a.SetBool("IsMoving", true);
        a.SetTrigger(Animator.StringToHash("ChestOpen"));

        Assert.Equal(2.25f, a.GetFloat("Speed"));
        Assert.Equal(-7, a.GetInteger("Count"));
        Assert.True(a.GetBool(Animator.StringToHash("IsMoving")));
        // A trigger is read through GetBool. It is still set here because no frame has run in
        // which a transition could use it up.
        Assert.True(a.GetBool("ChestOpen"));
        a.ResetTrigger("ChestOpen");
        Assert.False(a.GetBool("ChestOpen"));
    }

    [Fact]
    public void UndeclaredParameter_IsIgnoredWithOneWarning()
    {
        using var t = new TestEngine();
        var a = Make(t, Controller());

        a.SetFloat("Missing", 1f);
        // The second write must stay silent, and so must the read that follows, because the
        // warnings are counted after both and exactly one may name the parameter.
        a.SetFloat("Missing", 2f);

        Assert.Equal(0f, a.GetFloat("Missing"));
        Assert.Single(t.Log.Warnings, w => w.Contains("'Missing'"));
    }

    [Fact]
    public void Transitions_FollowBoolsTriggersAndExitTime_AndATriggerIsUsedOnce()
    {
        using var t = new TestEngine();
        var a = Make(t, Controller());
        string State() => a.GetCurrentAnimatorStateInfo(0).Name;

        t.Run.Frame();
        Assert.Equal("Idle", State());

        a.SetBool("IsMoving", true);
        // The transitions between Idle and Walk have a duration of 0, so one frame is enough to
        // see the new state.
        t.Run.Frame();
        Assert.Equal("Walk", State());
        a.SetBool("IsMoving", false);
        t.Run.Frame();
        Assert.Equal("Idle", State());

        a.SetTrigger("ChestOpen");
        t.Run.Frame();
        Assert.Equal("Open", State());
        // Taking the transition cleared the trigger. Were it still set, Open would start again as
        // soon as the layer returned to Idle.
        Assert.False(a.GetBool("ChestOpen"));

        // Open lasts 0.5 s. After 0.45 s it must still be playing, and after 0.1 s more the total
        // of 0.55 s is past the exit time.
        t.Run.Seconds(0.45);
        Assert.Equal("Open", State());
        t.Run.Seconds(0.1);
        Assert.Equal("Idle", State());
    }

    [Fact]
    public void Play_StartsTheStateAtOnce_FromTheGivenPoint_AndTheStateInfoDescribesIt()
    {
        using var t = new TestEngine();
        var controller = Controller();
        // At speed 2 the 1 s clip takes 0.5 s, which is the length the state info is expected to
        // report below.
        controller.FindState("Walk")!.Speed = 2f;
        var a = Make(t, controller);
        // Holds the layer in Walk: with IsMoving false, the transition back to Idle would fire on
        // the next frame.
        a.SetBool("IsMoving", true);
        t.Run.Frame();

        a.Play("Walk", 0, 0.25f);
        // Read before any frame has run, so the state and its starting point must already be in
        // place when Play returns.
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Walk"));
        Assert.Equal(Animator.StringToHash("Walk"), info.NameHash);
        Assert.Equal(0.25f, info.NormalizedTime, 4);
        Assert.Equal(0.5f, info.Length, 4);

        t.Run.Frames(5);
        // Five frames of 0.02 s at speed 2 add 0.2 of the 1 s clip to the starting 0.25, giving
        // 0.45.
        Assert.Equal(0.25f + 5 * 0.02f * 2f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        // An unknown state name leaves the current state playing and logs a warning that holds the
        // name.
        a.Play("Nowhere");
        Assert.Equal("Walk", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Contains(t.Log.Warnings, w => w.Contains("'Nowhere'"));
    }

    [Fact]
    public void ClipList_HoldsEachClipOnce_InTheOrderStatesWereAdded_WithItsLength()
    {
        var c = Controller();
        // A fourth state reuses IdleClip, so listing one clip per state would give four entries
        // instead of three.
        c.Layers[0].AddState("IdleAgain", c.Clips[0]);

        Assert.Equal(["IdleClip", "WalkClip", "OpenClip"], c.Clips.Select(clip => clip.Name));
        Assert.Equal([2f, 1f, 0.5f], c.Clips.Select(clip => clip.Length));
    }

    [Fact]
    public void LayerWeights_AreKeptAsSet_StartingFromTheLayersDefaults()
    {
        using var t = new TestEngine();
        var a = Make(t, Controller());

        // Base was added without a weight and reads as 1.
        Assert.Equal(1f, a.GetLayerWeight(0));
        Assert.Equal(0.25f, a.GetLayerWeight(1));
        // A weight above 1 is stored as given, not clamped.
        a.SetLayerWeight(1, 1.05f);
        Assert.Equal(1.05f, a.GetLayerWeight(1));
        // The controller has two layers, so index 7 does not exist: setting it must not throw, and
        // reading it gives 0.
        a.SetLayerWeight(7, 1f);
        Assert.Equal(0f, a.GetLayerWeight(7));
        Assert.Equal(1, a.GetLayerIndex("Upper"));
    }

    /// <summary>
    /// Writes its callbacks to a list that the test supplies. An animator runs copies of a
    /// behaviour, so the test can read the log only because the copies keep pointing at that same
    /// list.
    /// </summary>
    private sealed class Recorder : StateBehaviour
    {
        public List<string> Log = [];
        public int Updates;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            Log.Add($"enter {stateInfo.Name} {stateInfo.Length} L{layerIndex}");

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            // Logs the first update alone, so the expected log does not depend on how many frames
            // a state lasts.
            if (Updates++ == 0) Log.Add($"update {stateInfo.Name}");
        }

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            Log.Add($"exit {stateInfo.Name}");
    }

    [Fact]
    public void StateBehaviours_AreEnteredUpdatedAndLeft_InThatOrder_WithTheStatesInfo()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        var controller = Controller();
        controller.FindState("Open")!.AddBehaviour(new Recorder { Log = log });
        controller.FindState("Walk")!.AddBehaviour(new Recorder { Log = log });
        var a = Make(t, controller);
        t.Run.Frame();

        a.SetTrigger("ChestOpen");
        t.Run.Frame();
        // Longer than the 0.5 s clip, so Open reaches its exit time and is left within this
        // stretch.
        t.Run.Seconds(0.6);
        a.SetBool("IsMoving", true);
        a.Play("Walk");
        // Playing the state that is already current restarts it. The log therefore shows an exit
        // and a second enter, with no update between them because no frame has run.
        a.Play("Walk");
        t.Run.Frame();

        Assert.Equal(
            ["enter Open 0.5 L0", "update Open", "exit Open", "enter Walk 1 L0", "exit Walk", "enter Walk 1 L0", "update Walk"],
            log);
    }

    /// <summary>
    /// Counts updates per instance. The copies are made inside the animators, out of the test's
    /// reach, so each one adds itself to the static list on its first update.
    /// </summary>
    private sealed class Counter : StateBehaviour
    {
        public static readonly List<Counter> Seen = [];
        public int Updates;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            Updates++;
            lock (Seen) if (!Seen.Contains(this)) Seen.Add(this);
        }
    }

    [Fact]
    public void StateBehaviours_AreCopiedPerAnimator_SoTheirFieldsAreTheirOwn()
    {
        using var t = new TestEngine();
        var template = new Counter();
        var controller = Controller();
        controller.FindState("Idle")!.AddBehaviour(template);
        Make(t, controller, "a");
        t.Run.Frames(2);
        Make(t, controller, "b");
        // The first animator has now run 2 + 3 = 5 frames and the second 3. A behaviour shared by
        // both would have counted 8, which the filter below leaves out.
        t.Run.Frames(3);

        List<Counter> mine;
        lock (Counter.Seen) mine = [.. Counter.Seen.Where(c => c.Updates is 5 or 3)];
        // The instance added to the controller serves as a template and never runs itself.
        Assert.Equal(0, template.Updates);
        Assert.Equal(2, mine.Count);
        Assert.NotSame(mine[0], mine[1]);
    }

    private sealed class EventSink : Component, IAnimationEventReceiver
    {
        public List<string> Calls = [];

        public void OnAnimationEvent(in AnimationEvent animationEvent) =>
            Calls.Add($"{animationEvent.FunctionName}@{Time.FrameCount}");
    }

    /// <summary>
    /// At speed 10 a 0.02 s frame covers 0.2 s of the 2 s clip, so a cycle takes 10 frames. The
    /// event at 0.09 falls in the first frame of each cycle: frames 1, 11 and 21 of the 30 run.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "Step@1", "Step@11", "Step@21" })]
    [InlineData(false, new string[0])]
    public void ClipEvents_ReachTheObjectsReceivers_EachCycle_UnlessSwitchedOff(bool fire, string[] expected)
    {
        using var t = new TestEngine();
        var a = Make(t, Controller(clip => clip.AddEvent(0.09f, "Step")));
        a.Controller!.FindState("Idle")!.Speed = 10f;
        var sink = a.SceneObject.AddComponent<EventSink>();
        a.FireEvents = fire;

        t.Run.Frames(30);

        Assert.Equal(expected, sink.Calls);
    }

    [Fact]
    public void DisabledAnimator_FreezesItsPoseAndItsClock()
    {
        using var t = new TestEngine();
        var c = new AnimatorController("Swing");
        c.AddLayer("Base").AddState("Swing", new AnimationClip("Swing", 1f, true,
            new PoseMotion(static (in MotionContext m, Pose p) => p.Rotate(0, 90f * m.NormalizedTime))));
        var root = t.Object("root");
        var bone = t.Object("Bone", root.Transform).Transform;
        var a = root.AddComponent<Animator>();
        // The rig's bone has the same name as the child object, whose rotation the test reads as
        // the result.
        a.Rig = new Rig("One", [new RigBone("Bone", -1, Vector3.Zero, Quaternion.Identity)]);
        a.Controller = c;

        t.Run.Frames(10);
        var posed = bone.LocalRotation;
        float time = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        // Ten frames are 0.2 of the clip, so the bone has turned about 18 degrees. Without this
        // check, a bone that never moved would pass as frozen.
        Assert.True(Quat.Angle(Quaternion.Identity, posed) > 10f);

        a.Enabled = false;
        t.Run.Frames(10);

        Assert.Equal(posed, bone.LocalRotation);
        Assert.Equal(time, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    /// <summary>
    /// Builds an animator with one bone that turns 80 degrees over the clip. The callback runs
    /// before the controller is assigned, so state settings and extra layers are in place when the
    /// animator gets it.
    /// </summary>
    private static (Animator Animator, Transform Bone) Swinger(TestEngine t, Action<AnimatorController> configure)
    {
        var c = new AnimatorController("Swing");
        c.AddLayer("Base").AddState("Walk", new AnimationClip("Walk", 1f, true,
            new PoseMotion(static (in MotionContext m, Pose p) => p.Rotate(0, 80f * m.NormalizedTime))));
        configure(c);
        var root = t.Object("root");
        var bone = t.Object("Bone", root.Transform).Transform;
        var a = root.AddComponent<Animator>();
        a.Rig = new Rig("One", [new RigBone("Bone", -1, Vector3.Zero, Quaternion.Identity)]);
        a.Controller = c;
        return (a, bone);
    }

    /// <summary>
    /// Cycles per second are ground speed divided by stride length, held between 0.35 and 2.6. With
    /// a stride of 1, speeds 1 and 2 pass through unchanged, 0 is raised to 0.35 and 9 is cut to
    /// 2.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.35f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(9f, 2.6f)]
    public void StrideLength_MakesTheCadenceFollowTheGroundSpeed_WithinItsRange(float metresPerSecond, float cyclesPerSecond)
    {
        using var t = new TestEngine();
        var (a, _) = Swinger(t, c =>
        {
            var walk = c.FindState("Walk")!;
            walk.StrideLength = 1f;
            walk.SpeedRangeMin = 0.35f;
            walk.SpeedRangeMax = 2.6f;
        });
        // The animator gets its speed from how far its object moves, so the test moves it by one
        // frame's distance before each frame. This first second lets the speed settle and is not
        // measured.
        for (int i = 0; i < 50; i++)
        {
            a.Transform.Position += new Vector3(metresPerSecond * 0.02f, 0, 0);
            t.Run.Frame();
        }
        // The next 50 frames last one second, so the difference in normalized time is the cadence.
        // This works because the value keeps counting past 1 when the clip loops.
        float before = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        for (int i = 0; i < 50; i++)
        {
            a.Transform.Position += new Vector3(metresPerSecond * 0.02f, 0, 0);
            t.Run.Frame();
        }

        Assert.InRange(a.GetCurrentAnimatorStateInfo(0).NormalizedTime - before, cyclesPerSecond - 0.03f, cyclesPerSecond + 0.03f);
        Assert.Equal(metresPerSecond, a.GroundSpeed, 2);
    }

    [Fact]
    public void LayerWeightDamping_EasesThePose_WhileTheWeightReadsAsSet()
    {
        using var t = new TestEngine();
        // The upper layer holds the bone at 90 degrees and starts with no weight, so the bone's
        // angle shows how much of that layer is really applied.
        var (a, bone) = Swinger(t, c => c.AddLayer("Over", 0f, null, weightDamping: 0.1f)
            .AddState("Still", new AnimationClip("Still", 1f, true, new PoseMotion(static (in MotionContext m, Pose p) => p.Rotate(0, 90f)))));
        t.Run.Frame();
        float Angle() => Quat.Angle(Quaternion.Identity, bone.LocalRotation);

        a.SetLayerWeight(1, 1f);
        t.Run.Frames(2);
        Assert.Equal(1f, a.GetLayerWeight(1));
        // Two frames are 0.04 s against a damping of 0.1, so the pose is still on its way although
        // the weight already reads 1.
        Assert.InRange(Angle(), 10f, 80f);
        t.Run.Seconds(1);
        // One second is ten times the damping, enough to match 90 when rounded to a whole degree.
        Assert.Equal(90f, Angle(), 0);
        a.SetLayerWeight(1, 0f);
        t.Run.Frames(2);
        // The easing works downwards too: the upper layer still shows two frames after its weight
        // was set to 0.
        Assert.InRange(Angle(), 10f, 80f);
    }
}
