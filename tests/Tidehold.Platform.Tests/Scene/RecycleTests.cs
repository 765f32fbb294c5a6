/*
 * Checks that a destroyed copy of a recycling template is handed out again as the same object but
 * starts like a new one, and that nothing of its earlier life reaches it. The tests share one
 * path: make a template, instantiate it, change the copy, destroy it, run a few frames so it can
 * return to the pool, then instantiate again and compare. The small components hold the kinds of
 * state that need different care, such as collections, callbacks, arrays and references. The
 * second class looks at reuse inside physics, the animator and serialized records.
 */
using System.Numerics;
using Tidehold.Platform.Tests.Physics;

namespace Tidehold.Platform.Tests.Scene;

/// <summary>Copies of a recycling template come back as fresh copies, carrying nothing of their earlier life.</summary>
public sealed class RecycleTests
{
    /// <summary>
    /// Records what the engine calls on it. Steps is static and so collects from all Shots, which
    /// is why a test that reads it clears it first; xUnit runs the tests of one class one after
    /// another, so they do not mix their entries. The other fields belong to one copy and must be
    /// fresh in each life.
    /// </summary>
    private sealed class Shot : Component, IFrameStep, ITriggerEnterHandler, ITriggerExitHandler
    {
        public float speed = 2f;
        public Transform? muzzle;
        public List<string> heard = [];
        private int _frames;
        public static List<string> Steps { get; } = [];

        public int Frames => _frames;
        protected internal override void OnCreate() => Steps.Add("create");
        protected internal override void OnFirstRun() => Steps.Add("first");
        protected internal override void OnDestroy() => Steps.Add("destroy");
        public void OnFrame() => _frames++;
        public void OnTriggerEnter(Collider other) => heard.Add("Enter " + other.Name);
        public void OnTriggerExit(Collider other) => heard.Add("Exit " + other.Name);
    }

    /// <summary>
    /// Recycled is set before any copy is made. The muzzle points at the template's own child, so a
    /// copy is right only if its muzzle is moved to the copy's child.
    /// </summary>
    private static SceneObject ShotTemplate(Engine engine)
    {
        var template = engine.CreateTemplate("Shot");
        template.Recycled = true;
        template.Tag = "Bullet";
        var tip = engine.CreateObject("Tip", template.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        template.AddComponent<SphereCollider>().Radius = 0.2f;
        template.GetComponent<SphereCollider>()!.IsTrigger = true;
        template.AddComponent<Shot>().muzzle = tip.Transform;
        return template;
    }

    /// <summary>
    /// Holds state that recycling treats in different ways: collections made by the constructor,
    /// plain values, and two callbacks. The template sets count to 5, so a reset to the
    /// initializer's 3 can be told from a reset to the template's value.
    /// </summary>
    private sealed class Keeper : Component
    {
        public readonly List<int> seen = [];
        public readonly DueTimes waits = new();
        public int count = 3;
        public bool flag;
        private Action? _own, _captured;

        /// <summary>
        /// Made on first use and then kept. Had recycling cleared it, the next call would build a
        /// new delegate and the test's comparison by reference would fail.
        /// </summary>
        public Action Own => _own ??= Tick;
        public Action? Captured => _captured;

        /// <summary>
        /// The lambda uses n as well as the component, so its target is a closure object and not
        /// the component itself. That is what sets it apart from Own.
        /// </summary>
        public void Capture(int n) => _captured = () => count = n;

        private void Tick() => count++;
    }

    /// <summary>
    /// A bare object has no contents that could be emptied, so the test expects a new one in each
    /// life.
    /// </summary>
    private sealed class Maker : Component
    {
        public readonly object made = new();
    }

    [Fact]
    public void ARecycledCopy_KeepsItsOwnCollectionsEmptied_AndMakesAgainWhatItsConstructorMade()
    {
        using var t = new TestEngine();
        var template = t.Engine.CreateTemplate("Kept");
        template.Recycled = true;
        template.AddComponent<Keeper>().count = 5;
        template.AddComponent<Maker>();
        var first = t.Engine.Instantiate(template);
        var keeper = first.GetComponent<Keeper>()!;
        // These references are taken in the first life, so the second can be compared with them by
        // identity: the collections must be the same ones, emptied.
        var seen = keeper.seen;
        var waits = keeper.waits;
        object made = first.GetComponent<Maker>()!.made;
        seen.Add(7);
        waits.Add(99, 0);
        keeper.count = 1;
        keeper.flag = true;
        var own = keeper.Own;
        keeper.Capture(8);
        t.Engine.Destroy(first);
        t.Run.Frames(2);

        var again = t.Engine.Instantiate(template);
        Assert.Same(first, again);
        var kept = again.GetComponent<Keeper>()!;
        Assert.Same(seen, kept.seen);
        Assert.Empty(kept.seen);
        Assert.Same(waits, kept.waits);
        Assert.Equal(0, kept.waits.Count);
        // 5 is the template's value; 1 would be left from the first life and 3 would come from the
        // initializer.
        Assert.Equal((5, false), (kept.count, kept.flag));
        // A callback made from its own method is still its own; one holding anything else is gone.
        Assert.Same(own, kept.Own);
        Assert.Null(kept.Captured);
        Assert.NotSame(made, again.GetComponent<Maker>()!.made);
    }

    private sealed class Follower : Component
    {
        public LiveRef<Transform> target;
        public LiveRef<Shot> own;
    }

    [Fact]
    public void ALiveRef_HoldsOneLife_OfARecycledCopy_AndIsRemappedWhenCopied()
    {
        using var t = new TestEngine();
        var template = ShotTemplate(t.Engine);
        var first = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // The conversion ties the reference to the life the object is in now. It has to happen
        // before the destroy for the test to mean anything.
        LiveRef<Transform> kept = first.Transform;
        LiveRef<Shot> keptShot = first.GetComponent<Shot>();
        Transform plain = first.Transform;
        Assert.Same(first.Transform, kept.Target);
        t.Engine.Destroy(first);
        // No frame has run since the destroy, so the reference must go dead at once and not only
        // when the object returns to the pool.
        Assert.False(kept.IsAlive);
        t.Run.Frames(2);

        var second = t.Engine.Instantiate(template, Vector3.One, Quaternion.Identity);
        Assert.Same(first, second);
        // The plain reference reads the next life as alive; the kept one stays with the life it was taken of.
        Assert.True(plain != null);
        Assert.Null(kept.Target);
        Assert.Null(keptShot.Target);
        // Both name the same object, but in different lives, so equality has to take the life into
        // account.
        Assert.NotEqual(kept, (LiveRef<Transform>)second.Transform);
        Assert.Same(second.Transform, ((LiveRef<Transform>)second.Transform).Target);

        // Copied with its object, a reference into the copied tree names the copy's; one outside stays.
        var holder = t.Engine.CreateTemplate("Holder");
        var shotOfHolder = holder.AddComponent<Shot>();
        var follower = holder.AddComponent<Follower>();
        // One reference leads out of the holder's tree and one stays inside it, so the copy shows
        // both outcomes: the first is kept and the second is remapped.
        follower.target = second.Transform;
        follower.own = shotOfHolder;
        var copy = t.Engine.Instantiate(holder).GetComponent<Follower>()!;
        Assert.Same(second.Transform, copy.target.Target);
        Assert.Same(copy.GetComponent<Shot>(), copy.own.Target);
    }

    [Fact]
    public void DestroyedCopy_ComesBackAsAFreshCopy()
    {
        using var t = new TestEngine();
        var template = ShotTemplate(t.Engine);
        // Clears what earlier tests and the making of the template may have added, so the list
        // checked at the end holds only this copy's two lives.
        Shot.Steps.Clear();
        var first = t.Engine.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var shot = first.GetComponent<Shot>()!;
        long firstId = shot.InstanceId;
        t.Run.Frames(3);
        // From here the copy is changed in a field, a list, its tag and a child's position, each
        // of which must be back at the template's value in the next life.
        shot.speed = 9f;
        shot.heard.Add("stale");
        first.Tag = "Changed";
        first.Transform.GetChild(0).LocalPosition = new Vector3(5, 5, 5);
        t.Engine.Destroy(first);
        t.Run.Frames(2);   // destroyed, then a physics step lets it go back to the pool

        var second = t.Engine.Instantiate(template, new Vector3(-1, 0, 0), Quaternion.Identity);
        var again = second.GetComponent<Shot>()!;
        Assert.Same(first, second);
        Assert.Same(shot, again);
        // The object is the same but its id is not, so an id kept from the first life does not
        // match the second.
        Assert.NotEqual(firstId, again.InstanceId);
        Assert.True(second != null);
        Assert.Equal(2f, again.speed);
        Assert.Empty(again.heard);
        Assert.Equal(0, again.Frames);
        Assert.Equal("Bullet", second.Tag);
        Assert.Same(second.Transform.GetChild(0), again.muzzle);                     // remapped into the copy
        Assert.Equal(new Vector3(0, 0, 0.5f), again.muzzle!.LocalPosition);
        Assert.Equal(new Vector3(-1, 0, 0), second.Transform.Position);
        t.Run.Frames(1);
        // The same component goes through creation and first run again, as a new one would, with
        // one destroy between the two lives.
        Assert.Equal(["create", "first", "destroy", "create", "first"], Shot.Steps);
        Assert.Equal(1, again.Frames);
    }

    [Fact]
    public void RecycledCopy_GetsNoTweenRoutineOrDelayedDestroyOfItsEarlierLife()
    {
        using var t = new TestEngine();
        var template = ShotTemplate(t.Engine);
        var first = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Leaves three things pending on the first life: a tween of 10 seconds, a routine without
        // end and a destroy due in half a second. The second destroy ends the life before any of
        // them is done.
        first.Transform.DoMove(new Vector3(100, 0, 0), 10f);
        var shot = first.GetComponent<Shot>()!;
        int resumed = 0;
        shot.StartRoutine(Forever(() => resumed++));
        t.Engine.Destroy(first.GetComponent<SphereCollider>()!.SceneObject, 0.5f);
        t.Engine.Destroy(first);
        t.Run.Frames(2);
        // Read after the first life is over, so any later rise means that its routine is still
        // being resumed.
        int before = resumed;

        var second = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, second);
        Assert.False(second.Transform.IsTweening());
        // One second is longer than the half second of the delayed destroy, so a leftover would
        // strike within this run.
        t.Run.Seconds(1);
        Assert.True(second != null, "the earlier life's delayed destroy reached the new copy");
        Assert.Equal(Vector3.Zero, second.Transform.Position);
        Assert.Equal(before, resumed);
    }

    /// <summary>
    /// Ticks once when first stepped and once after each wait for the next frame. It does not end
    /// by itself, so a count that stands still means the engine has dropped it.
    /// </summary>
    private static IEnumerator<Wait> Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void TriggerContacts_EndWithTheEarlierLife()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        var template = ShotTemplate(engine);
        // The box is centred where the shots appear, so they overlap from the start and contact
        // needs no movement.
        var target = PhysicsTestEngine.Box(engine, "Target", Vector3.Zero, Vector3.One);
        var targetProbe = target.AddComponent<TriggerProbe>();
        var first = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        run.Frame();
        Assert.Equal(["Enter Target"], first.GetComponent<Shot>()!.heard);
        engine.Destroy(first);
        run.Frames(2);
        // Destroying the shot must end the contact for the other side too. Without the exit, the
        // target would still count the old shot as inside when the same object comes back.
        Assert.Equal(["Enter Shot", "Exit Shot"], targetProbe.Log);

        var second = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, second);
        run.Frame();
        // A single entry shows both that the list was emptied and that no late exit from the first
        // life was delivered to the second.
        Assert.Equal(["Enter Target"], second.GetComponent<Shot>()!.heard);
        Assert.Equal(["Enter Shot", "Exit Shot", "Enter Shot"], targetProbe.Log);
    }

    /// <summary>
    /// Each case changes the copy so that it no longer has the template's shape. Resetting values
    /// would not bring back a lost child or take away an added component, so such a copy must not
    /// be reused.
    /// </summary>
    [Theory]
    [InlineData("component added")]
    [InlineData("child destroyed")]
    [InlineData("child moved out")]
    [InlineData("component destroyed")]
    public void CopyWhoseTreeChanged_IsNotHandedOutAgain(string change)
    {
        using var t = new TestEngine();
        var template = ShotTemplate(t.Engine);
        var first = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        t.Run.Frames(1);
        switch (change)
        {
            case "component added": first.AddComponent<BoxCollider>(); break;
            case "child destroyed": t.Engine.Destroy(first.Transform.GetChild(0).SceneObject); break;
            case "child moved out": first.Transform.GetChild(0).SetParent(null); break;
            default: t.Engine.Destroy(first.GetComponent<SphereCollider>()); break;
        }
        // Lets the change take effect before the copy itself is destroyed.
        t.Run.Frames(1);
        t.Engine.Destroy(first);
        t.Run.Frames(2);
        var second = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, second);
        // The new copy must have the template's own shape, one child and the sphere collider,
        // whatever was done to the first.
        Assert.Single(second.Transform.ChildList);
        Assert.NotNull(second.GetComponent<SphereCollider>());
    }

    /// <summary>
    /// Inside is the balance of enters and exits, so a lost exit leaves it above zero; Enters only
    /// grows and shows doubled or missed contacts.
    /// </summary>
    private sealed class Counter : Component, ITriggerEnterHandler, ITriggerExitHandler
    {
        public int Inside, Enters;
        public void OnTriggerEnter(Collider other) { Inside++; Enters++; }
        public void OnTriggerExit(Collider other) => Inside--;
    }

    [Fact]
    public void RecycledPellets_FlyAndHitLikeNewOnes_CycleAfterCycle()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        PhysicsTestEngine.Box(engine, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var wall = PhysicsTestEngine.Box(engine, "Wall", new Vector3(4, 1, 0), new Vector3(1, 2, 4));
        var wallCount = wall.AddComponent<Counter>();
        var template = engine.CreateTemplate("Pellet");
        template.Recycled = true;
        var volume = template.AddComponent<SphereCollider>();
        volume.Radius = 0.1f;
        volume.IsTrigger = true;
        template.AddComponent<Rigidbody>().Mass = 0.05f;
        template.AddComponent<Counter>();
        var seen = new HashSet<SceneObject>();
        for (int cycle = 0; cycle < 30; cycle++)
        {
            var pellet = engine.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity);
            seen.Add(pellet);
            var rb = pellet.GetComponent<Rigidbody>()!;
            Assert.False(rb.IsSleeping);
            // The wall's near face is at x = 3.5 and the pellet's radius is 0.1, so they meet when
            // its centre reaches 3.4, about 0.34 seconds into the flight.
            rb.Velocity = new Vector3(10, 1, 0);
            if (cycle == 0) rb.UseGravity = false;   // a change of the first life only
            run.Frames(25);
            // The one contact is the wall. A second would mean a contact counted twice, a count
            // left from an earlier life, or a touch of the floor.
            Assert.Equal(1, pellet.GetComponent<Counter>()!.Enters);
            Assert.True(pellet.Transform.Position.X > 3f, $"cycle {cycle}: pellet at {pellet.Transform.Position}");
            if (cycle > 0) Assert.True(rb.UseGravity);
            engine.Destroy(pellet);
            run.Frames(3);
            // Checked after the pellet is gone, so a missing exit shows in the cycle where it
            // happens.
            Assert.Equal(0, wallCount.Inside);
        }
        Assert.Equal(30, wallCount.Enters);
        // Fewer than five objects for 30 shots proves reuse without tying the test to the exact
        // frame in which a pellet returns to the pool.
        Assert.True(seen.Count < 5, $"{seen.Count} different pellets for 30 shots");
    }

    [Fact]
    public void OnlyTemplates_Recycle()
    {
        using var t = new TestEngine();
        // A plain scene object refuses the setting with an exception instead of ignoring it.
        Assert.Throws<InvalidOperationException>(() => t.Object().Recycled = true);
    }
}

/// <summary>Physics pieces kept for reuse hold on to nothing of the objects they served.</summary>
public sealed class PhysicsSpareTests
{
    /// <summary>
    /// Kept out of line so that its local references to the crates are gone when it returns.
    /// Inlined, they could stay alive in the caller's frame and the collection would prove nothing.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference SpawnAndDestroy(Engine engine, int count)
    {
        WeakReference? first = null;
        for (int i = 0; i < count; i++)
        {
            var crate = engine.CreateObject("Crate");
            crate.Transform.Position = new Vector3(i * 3f, 5f, 0f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
            engine.CreateObject("Sensor", crate.Transform).AddComponent<SphereCollider>().IsTrigger = true;
            // Only the first crate is watched, and weakly, so the test itself does not keep it
            // alive.
            first ??= new WeakReference(crate);
        }
        // Loading the active scene again gets rid of the crates in one go, without a destroy call
        // for each.
        engine.Scenes.LoadNow(engine.Scenes.ActiveSceneName);
        return first!;
    }

    [Fact]
    public void DestroyedObjects_AreNotKeptAliveBySparesAndTheWorldStaysBounded()
    {
        using var t = new TestEngine();
        t.Run.Frames(2);
        int before = t.Engine.Physics.World.Jitter.RigidBodies.Count;
        var weak = SpawnAndDestroy(t.Engine, 1500);
        t.Run.Frames(4);
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second frees what they still held. The engine is used again below, so it is alive
        // throughout, and a dead reference shows that it does not hold the crate.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
        // Parked spares stay in Jitter's world up to the spare limit; the rest leave it.
        Assert.InRange(t.Engine.Physics.World.Jitter.RigidBodies.Count - before, 0, 3 * 512);
    }

    [Fact]
    public void RecycledAnimator_StartsAfresh_InTheBuffersItHad()
    {
        using var t = new TestEngine();
        var c = new AnimatorController("Swing");
        c.AddFloat("Speed", 0.5f);
        var layer = c.AddLayer("Base");
        layer.AddState("Rest");
        // The bone turns by 90 degrees over one normalized length of the clip, so the angle tells
        // how far the swing has played. Rest has no motion and leaves the bone as it is.
        layer.AddState("Swing", new AnimationClip("Swing", 1f, true,
            new PoseMotion(static (in MotionContext m, Pose p) => p.Rotate(0, 90f * m.NormalizedTime))));
        var template = t.Engine.CreateTemplate("Swinger");
        template.Recycled = true;
        t.Engine.CreateObject("Bone", template.Transform);
        var a = template.AddComponent<Animator>();
        a.Rig = new Rig("One", [new RigBone("Bone", -1, Vector3.Zero, Quaternion.Identity)]);
        a.Controller = c;

        var first = t.Engine.Instantiate(template);
        var anim = first.GetComponent<Animator>()!;
        t.Run.Frames(2);
        anim.SetFloat("Speed", 3f);
        anim.Play("Swing");
        t.Run.Frames(10);
        // The pose is taken on two successive frames, because CurrentPose need not be the same
        // object on both; the check at the end accepts either.
        var poses = new[] { anim.CurrentPose, null! };
        t.Run.Frame();
        poses[1] = anim.CurrentPose;
        // More than 10 degrees means over a ninth of the clip has played, so the first life really
        // moved the bone that must be back at rest in the second.
        Assert.True(Quat.Angle(Quaternion.Identity, first.Transform.GetChild(0).LocalRotation) > 10f);
        t.Engine.Destroy(first);
        t.Run.Frames(2);

        var second = t.Engine.Instantiate(template);
        Assert.Same(anim, second.GetComponent<Animator>());
        t.Run.Frame();
        // Speed must be back at the controller's default, not the 3 set in the first life, and the
        // state must be Rest, although Swing was playing when the copy was destroyed.
        Assert.Equal(0.5f, anim.GetFloat("Speed"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Rest"));
        Assert.Equal(Quaternion.Identity, second.Transform.GetChild(0).LocalRotation);
        // The same buffers, refilled.
        Assert.Contains(anim.CurrentPose, poses);
    }

    /// <summary>
    /// The template uses a damage of 7, which differs from the initializer's 10, so the test can
    /// tell a refill from the template from a newly built record.
    /// </summary>
    [Serializable]
    private sealed class Stats
    {
        public int damage = 10;
        public float size = 1f;
    }

    private sealed class Carrier : Component
    {
        public int[] counts = [];
        public Stats stats = null!;
    }

    [Fact]
    public void RecycledCopy_RefillsTheArraysAndRecordsItWasMade_AndLeavesOthersAlone()
    {
        using var t = new TestEngine();
        var template = t.Engine.CreateTemplate("Carrier");
        template.Recycled = true;
        var made = template.AddComponent<Carrier>();
        made.counts = [1, 2, 3];
        made.stats = new Stats { damage = 7 };
        var first = t.Engine.Instantiate(made);
        // The array and record this copy was made with are kept here, to be recognised in the next
        // life.
        var counts = first.counts;
        var own = first.stats;
        first.counts[0] = 99;
        own.damage = 1;
        var borrowed = new Stats { damage = 500 };
        // The copy now points at a record it was not made with. The next life must return to its
        // own record, refilled to 7, and must not write into this one, which stays at 500.
        first.stats = borrowed;
        t.Engine.Destroy(first.SceneObject);
        t.Run.Frames(2);

        var second = t.Engine.Instantiate(made);
        Assert.Same(first, second);
        Assert.Same(counts, second.counts);
        Assert.Equal([1, 2, 3], second.counts);
        Assert.Same(own, second.stats);
        Assert.Equal(7, second.stats.damage);
        Assert.Equal(500, borrowed.damage);
        // Reuse must not end in sharing with the template, or a change made by one copy would
        // reach all later ones.
        Assert.NotSame(made.counts, second.counts);
        Assert.NotSame(made.stats, second.stats);
    }
}
