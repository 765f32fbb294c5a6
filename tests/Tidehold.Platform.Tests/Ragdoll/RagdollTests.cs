/*
 * Drives a test humanoid through its ragdoll's life: animated with its part bodies out of the
 * simulation, fallen under physics, blending back up, and animated again. Most tests build the
 * character with Zombie, run a few frames so it is posed, call EnterRagdoll, push every body with
 * an explosion and then measure bones, bodies or joints. Others follow the Jitter bodies and
 * constraints across repeated falls and recycled characters, or drive the ragdoll through its
 * mixer. Every test has a TestEngine of its own, so nothing is shared between them.
 */
using Jitter2.Dynamics.Constraints;
using System.Numerics;

namespace Tidehold.Platform.Tests.Ragdoll;

public sealed class RagdollTests
{
    /// <summary>
    /// The top lies at y = 0, where the characters stand. The size is the full side length, so the
    /// edge is half of it from the origin.
    /// </summary>
    private static void Floor(TestEngine t, float size = 40f)
    {
        var floor = t.Object("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
    }

    private static Humanoid Zombie(TestEngine t, Vector3 at)
    {
        var root = t.Object("zombie");
        root.Transform.Position = at;
        var h = Characters.TestHumanoid.Build(root);
        h.Ragdoll!.BoneTag = "EnemyRagdoll";
        return h;
    }

    /// <summary>
    /// The first 25 frames run unchecked, so that a slow moment at the start of the fall is not
    /// taken for rest. They are included in the returned count.
    /// </summary>
    private static int RunUntilSettled(TestEngine t, Platform.Ragdoll ragdoll, int maxFrames = 600)
    {
        t.Run.Frames(25);
        return 25 + t.Run.Until(() => ragdoll.IsSettled(0.05f), maxFrames, () => $"hips at {ragdoll.Hips!.Position}, moving {ragdoll.Bodies[0].Velocity.Length():0.00} m/s");
    }

    [Fact]
    public void Standing_PartBodiesAreOutOfTheSimulation()
    {
        using var t = new TestEngine();
        var h = Zombie(t, Vector3.Zero);
        t.Run.Frames(3);

        Assert.Equal(RagdollMode.Animated, h.Ragdoll!.Mode);
        Assert.Equal(11, h.Ragdoll.Bodies.Count);
        Assert.All(h.Ragdoll.Bodies, rb => Assert.False(rb.Enabled));
        Assert.All(h.Ragdoll.Bodies, rb => Assert.False(rb.GetComponent<Collider>()!.Enabled));
        // This scene has no floor, so anything the sphere found would belong to the character;
        // that is why a plain count of zero will do.
        Assert.Equal(0, t.Engine.Physics.OverlapSphere(h.Hips.Position, 1f, PhysicsSystem.AllLayers, []));
        Assert.Equal("EnemyRagdoll", h.Hips.SceneObject.Tag);
    }

    [Fact]
    public void FelledBody_FallsAndSettles_ThenGetsUpWhereItCameToRest()
    {
        using var t = new TestEngine();
        Floor(t);
        var h = Zombie(t, Vector3.Zero);
        t.Run.Frames(5);

        h.Ragdoll!.EnterRagdoll();
        // The blast goes off behind the character at z = -1.5 and throws it toward +z, which the
        // check on the hips' Z relies on.
        foreach (var rb in h.Ragdoll.Bodies) rb.AddExplosionForce(900f, new Vector3(0, 0.5f, -1.5f), 5f, 0.5f);
        RunUntilSettled(t, h.Ragdoll);

        var hips = h.Hips.Position;
        Assert.True(hips.Z > 1f, $"thrown forward to {hips}");
        Assert.InRange(hips.Y, 0.05f, 0.35f);
        // Read before GetUp, while the body still lies as physics left it. The answer decides the
        // expected clip, root shift and facing below.
        bool onBack = h.Ragdoll.IsLyingOnBack();

        h.Ragdoll.GetUp();

        var root = h.Root.Transform;
        Assert.Equal(RagdollMode.Blending, h.Ragdoll.Mode);
        Assert.Equal(onBack ? HumanoidGetUp.FromBackState : HumanoidGetUp.FromBellyState, h.Animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.InRange(root.Position.Y, -0.02f, 0.05f);
        // Getting up from the belly puts the root right above where the hips lay; from the back it
        // stands BackRootShift away. Either way it may be 1 cm off, with height left out because
        // it is checked on its own.
        float shift = onBack ? HumanoidGetUp.BackRootShift : 0f;
        Assert.InRange(Vector3.Distance(Mathx.Flat(root.Position), Mathx.Flat(hips)), shift - 0.01f, shift + 0.01f);
        Assert.Equal(0f, Mathx.Flat(root.Forward - h.Ragdoll.LyingDirection(onBack)).Length(), 2);
        // The bodies are already out of the simulation when GetUp returns, before any frame has
        // run.
        Assert.All(h.Ragdoll.Bodies, rb => Assert.False(rb.Enabled));
        // The first frame of the blend starts from where physics left the body.
        t.Run.Frame();
        Assert.True(Vector3.Distance(h.Hips.Position, hips) < 0.15f);

        // The extra 0.3 s lets the blend finish and the animator get back to Idle.
        t.Run.Seconds(HumanoidGetUp.Length + 0.3);
        Assert.Equal(RagdollMode.Animated, h.Ragdoll.Mode);
        Assert.Equal("Idle", h.Animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.InRange(h.Head.Position.Y, 1.4f, 1.7f);
        Assert.True(Vector3.Distance(Mathx.Flat(h.Hips.Position), Mathx.Flat(root.Position)) < 0.15f);
    }

    [Fact]
    public void Ragdoll_KeepsItsJointsTogether_AndKneesNeverBendForward()
    {
        using var t = new TestEngine();
        Floor(t);
        var h = Zombie(t, Vector3.Zero);
        t.Run.Frames(2);
        var parts = h.Ragdoll!.Parts;
        // Where each joint sits in the child part's own space, from the standing pose.
        var pivotInChild = parts.Select(p => p.Pivot is null ? Vector3.Zero : p.Bone!.InverseTransformPoint(p.Pivot.Position)).ToArray();
        h.Ragdoll.EnterRagdoll();
        foreach (var rb in h.Ragdoll.Bodies) rb.AddExplosionForce(1500f, new Vector3(0.3f, 0.2f, 1f), 6f, 1f);

        // The knee starts at -90, the lowest angle Asin can give, so any reading replaces it.
        // Negative values are the natural backward bend and only a forward one can fail the test.
        float worstGap = 0f, worstKnee = -90f;
        for (int i = 0; i < 300; i++)
        {
            t.Run.Frame();
            for (int p = 1; p < parts.Length; p++)
            {
                if (parts[p].Pivot is not { } pivot) continue;
                // The joint's place, remembered in the child's space, is carried back to world
                // space and compared with where the pivot is now. In the pose it was taken from
                // the distance is zero, so whatever appears is the joint coming apart.
                worstGap = MathF.Max(worstGap, Vector3.Distance(parts[p].Bone!.TransformPoint(pivotInChild[p]), pivot.Position));
            }
            foreach (var side in new[] { HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg })
            {
                var shin = h.Bone(side).GetChild(0);
                var thigh = h.Bone(side).Parent!;
                // This is the shin's downward direction seen from the thigh. A shin swung 30
                // degrees forward gives Z = 0.5, and Asin turns that back into 30. The clamp
                // matters because rounding can push Z just past 1, where Asin returns NaN and
                // MathF.Max would keep it.
                var down = Vector3.Transform(-Vector3.UnitY, Quaternion.Inverse(thigh.Rotation) * shin.Rotation);
                // Bending forward swings the shin's far end toward the thigh's +z.
                worstKnee = MathF.Max(worstKnee, MathF.Asin(Math.Clamp(down.Z, -1f, 1f)) * Mathx.Rad2Deg);
            }
        }

        Assert.True(worstKnee < 10f, $"a knee bent {worstKnee:0} degrees forward");
        Assert.True(worstGap < 0.08f, $"a joint opened by {worstGap:0.000} m");
    }

    /// <summary>
    /// Follows one character through a fall, getting up, a second fall elsewhere and its
    /// destruction. The rigids and joints noted in the first fall are the reference for everything
    /// after it.
    /// </summary>
    [Fact]
    public void LaterFalls_UseTheJointsAndBodiesOfTheFirst_WhichHoldAsTightly_AndStandingOnesAreFoundByNothing()
    {
        using var t = new TestEngine();
        Floor(t);
        var h = Zombie(t, Vector3.Zero);
        t.Run.Frames(2);
        var ragdoll = h.Ragdoll!;
        var parts = ragdoll.Parts;
        var pivotInChild = parts.Select(p => p.Pivot is null ? Vector3.Zero : p.Bone!.InverseTransformPoint(p.Pivot.Position)).ToArray();
        var jitter = t.Engine.Physics.World.Jitter;
        // Ready before the first fall: parked bodies joined by their joints.
        var parked = ragdoll.Bodies.Select(rb => rb.ParkedBody?.Rigid).ToArray();
        Assert.All(parked, r => Assert.NotEmpty(r!.Constraints));

        ragdoll.EnterRagdoll();
        var rigids = ragdoll.Bodies.Select(rb => rb.Body!.Rigid).ToArray();
        // Compared element by element: entering the ragdoll takes the parked rigids into use, in
        // the same order, and creates none.
        Assert.Equal(parked, rigids);
        // A joint is listed by both bodies it connects, hence the Distinct.
        var joints = rigids.SelectMany(r => r.Constraints).Distinct().ToArray();
        // Counted while the body is down and compared once it stands again, so a body added or
        // removed by getting up would show.
        int down = jitter.RigidBodies.Count;
        RunUntilSettled(t, ragdoll);
        ragdoll.GetUp();
        t.Run.Seconds(HumanoidGetUp.Length + 0.3);

        // Parked while it stands: nothing finds the parts, and they are no new bodies.
        Assert.Equal(RagdollMode.Animated, ragdoll.Mode);
        var found = new List<Collider>();
        t.Engine.Physics.OverlapSphere(h.Hips.Position, 1f, PhysicsSystem.AllLayers, found);
        // The sphere may well touch the floor, so only colliders under the character's root are
        // ruled out.
        Assert.DoesNotContain(found, c => c.Transform.IsChildOf(h.Root.Transform));
        Assert.Equal(down, jitter.RigidBodies.Count);
        // Walked off and turned round before it falls again.
        h.Root.Transform.SetPositionAndRotation(new Vector3(4f, 0f, -3f), Quat.Euler(0, 150f, 0));
        t.Run.Frames(3);
        ragdoll.EnterRagdoll();
        Assert.Equal(rigids, ragdoll.Bodies.Select(rb => rb.Body!.Rigid));
        // The order in which constraints are listed is not what is tested, so both sides are
        // sorted by hash code before they are compared.
        Assert.Equal(joints.OrderBy(j => j.GetHashCode()), rigids.SelectMany(r => r.Constraints).Distinct().OrderBy(j => j.GetHashCode()));
        // No frame has run since EnterRagdoll, so the reused bodies must have been moved to the
        // new pose by that call and not by a later step.
        Assert.All(ragdoll.Bodies, rb => Assert.True(Vector3.Distance(rb.Body!.Position, rb.Transform.Position) < 1e-4f));
        // The same push as the first fall's test, from where it now faces.
        var blast = h.Root.Transform.TransformPoint(new Vector3(0.3f, 0.2f, 1f));
        foreach (var rb in ragdoll.Bodies) rb.AddExplosionForce(1500f, blast, 6f, 1f);

        // Measured against the pivots taken before the first fall, so looseness carried over from
        // one fall to the next would count too.
        float worstGap = 0f;
        for (int i = 0; i < 300; i++)
        {
            t.Run.Frame();
            for (int p = 1; p < parts.Length; p++)
            {
                if (parts[p].Pivot is not { } pivot) continue;
                worstGap = MathF.Max(worstGap, Vector3.Distance(parts[p].Bone!.TransformPoint(pivotInChild[p]), pivot.Position));
            }
        }
        Assert.True(worstGap < 0.08f, $"a joint opened by {worstGap:0.000} m");

        // Gone while standing, its parked bodies and their joints go with it.
        ragdoll.GetUp();
        t.Run.Frames(2);
        t.Engine.Destroy(h.Root);
        t.Run.Frames(2);
        // The joints were collected during the first fall, so this also shows that they lasted
        // until the character was destroyed.
        Assert.All(joints, j => Assert.False(j.IsValid));
        Assert.All(rigids, r => Assert.Equal(Jitter2.Dynamics.MotionType.Static, r.MotionType));
    }

    [Fact]
    public void ARecycledCharacter_FallsOnTheJointsOfItsEarlierLife_UntilASceneLoadLetsThemGo()
    {
        using var t = new TestEngine();
        Floor(t);
        var template = t.Engine.CreateTemplate("zombie");
        // With this set, destroying a copy and instantiating again hands back the same object,
        // which the Same assertion below confirms.
        template.Recycled = true;
        Characters.TestHumanoid.Build(template);
        // Call it only while ragdolled, since it reads Body. Sorting by hash code lets two results
        // be compared directly.
        Constraint[] Joints(Platform.Ragdoll r) => [.. r.Bodies.SelectMany(rb => rb.Body!.Rigid.Constraints).Distinct().OrderBy(j => j.GetHashCode())];

        var first = t.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        t.Run.Frames(3);
        var ragdoll = first.GetComponent<Platform.Ragdoll>()!;
        ragdoll.EnterRagdoll();
        var joints = Joints(ragdoll);
        t.Run.Frames(20);
        // Gone lying down, as into the water.
        t.Engine.Destroy(first);
        t.Run.Frames(2);

        var second = t.Engine.Instantiate(template, new Vector3(3f, 0f, 0f), Quaternion.Identity);
        // Because it is the same object, the ragdoll variable from the first life is still the
        // right component for the second.
        Assert.Same(first, second);
        t.Run.Frames(3);
        // The first life ended in mid-fall, so the mode has to be back to Animated without any
        // call to GetUp.
        Assert.Equal(RagdollMode.Animated, ragdoll.Mode);
        var found = new List<Collider>();
        t.Engine.Physics.OverlapSphere(ragdoll.Hips!.Position, 1f, PhysicsSystem.AllLayers, found);
        Assert.DoesNotContain(found, c => c.Transform.IsChildOf(second.Transform));
        ragdoll.EnterRagdoll();
        Assert.Equal(joints, Joints(ragdoll));
        // Falling from where this life stands, not where the last one lay.
        Assert.All(ragdoll.Bodies, rb => Assert.True(Vector3.Distance(rb.Body!.Position, rb.Transform.Position) < 1e-4f));
        // The second life stands at x = 3 and the first fell near x = 0, so a pose left over from
        // the earlier fall would land outside this range.
        Assert.InRange(ragdoll.Hips.Position.X, 2.5f, 3.5f);
        t.Run.Frames(20);
        t.Engine.Destroy(second);
        t.Run.Frames(2);

        // A scene load may drop the template: what the copy kept for a next life goes.
        t.Engine.Scenes.LoadNow("Test");
        // These joints came through both destructions; it is the scene load that ends them.
        Assert.All(joints, j => Assert.False(j.IsValid));
    }

    [Fact]
    public void EnteringTheRagdoll_KeepsTheBodysMotion()
    {
        using var t = new TestEngine();
        Floor(t);
        var h = Zombie(t, Vector3.Zero);
        for (int i = 0; i < 20; i++)
        {
            // 0.06 m a frame is 3 m/s at a 0.02 s step. The root is moved by hand, so the speed
            // has to come from how the bones moved.
            h.Root.Transform.Position += new Vector3(3f * 0.02f, 0, 0);
            t.Run.Frame();
        }

        h.Ragdoll!.EnterRagdoll();

        // Read straight after EnterRagdoll with no frame between, so it is the starting velocity
        // and not something the solver produced. It must round to 3.0.
        Assert.Equal(3f, h.Ragdoll.Bodies[0].Velocity.X, 1);
        Assert.All(h.Ragdoll.Bodies, rb => Assert.True(rb.Enabled && !rb.IsKinematic));
    }

    [Fact]
    public void EnteringTheRagdoll_LimbsKeepTheirAnimatedMotion()
    {
        using var t = new TestEngine();
        Floor(t);
        var h = Zombie(t, Vector3.Zero);
        var anim = h.Root.GetComponent<Animator>()!;
        anim.SetBool("IsMoving", true);
        var parts = h.Ragdoll!.Parts;
        var before = new Vector3[parts.Length];
        for (int i = 0; i < 40; i++)
        {
            // Overwritten before each move, so after the loop it holds every bone's position one
            // frame before the current one.
            for (int p = 0; p < parts.Length; p++) before[p] = parts[p].Bone!.Position;
            // Walking and turning as an agent would move it.
            h.Root.Transform.SetPositionAndRotation(h.Root.Transform.Position + new Vector3(0, 0, 2.3f * 0.02f), Quat.Euler(0, i * 2f, 0));
            t.Run.Frame();
        }

        var swing = 0f;
        for (int p = 0; p < parts.Length; p++)
        {
            // Displacement over the last 0.02 s frame is the velocity physics should take over.
            // From here on the array holds these velocities instead of positions.
            var moved = (parts[p].Bone!.Position - before[p]) / 0.02f;
            swing = MathF.Max(swing, Vector3.Distance(moved, new Vector3(0, 0, 2.3f)));
            before[p] = moved;
        }
        h.Ragdoll.EnterRagdoll();

        // If no bone strayed from the root's 2.3 m/s, a ragdoll that gave every part the root's
        // speed would pass as well. This makes sure the comparison below has limb motion to tell
        // apart.
        Assert.True(swing > 0.3f, "the walk barely moves the limbs");
        // Relies on Parts and Bodies listing the parts in the same order.
        for (int p = 0; p < parts.Length; p++)
            Assert.True(Vector3.Distance(before[p], h.Ragdoll.Bodies[p].Velocity) < 0.05f,
                $"{parts[p].Bone!.SceneObject.Name} starts at {h.Ragdoll.Bodies[p].Velocity}, moved at {before[p]}");
    }

    /// <summary>
    /// Keeps the tag of every collider that enters, in order and with repeats, so a test can ask
    /// which parts arrived.
    /// </summary>
    private sealed class WaterProbe : Component, ITriggerEnterHandler
    {
        public readonly List<string> Entered = [];

        public void OnTriggerEnter(Collider other) => Entered.Add(other.SceneObject.Tag);
    }

    [Fact]
    public void ThrownBody_CanFallIntoWater_WhichSeesItsTaggedParts()
    {
        using var t = new TestEngine();
        var water = t.Object("water");
        water.Tag = "Water";
        water.Transform.Position = new Vector3(0, -2f, 8f);
        var box = water.AddComponent<BoxCollider>();
        box.Size = new Vector3(30, 2, 10);
        box.IsTrigger = true;
        var probe = water.AddComponent<WaterProbe>();
        // A 6 m floor ends at z = 3, just where the water begins. The water fills y = -3 to -1, so
        // the body has to be thrown over the edge and drop to reach it.
        Floor(t, 6f);
        var h = Zombie(t, Vector3.Zero);
        // Gives the hips a tag of their own, so their arrival can be told from that of the other
        // parts, which keep EnemyRagdoll.
        h.Ragdoll!.HipsTag = "PlayerHips";
        t.Run.Frames(2);

        h.Ragdoll.EnterRagdoll();
        foreach (var rb in h.Ragdoll.Bodies) rb.AddExplosionForce(2500f, new Vector3(0, 0.3f, -1f), 6f, 1f);
        t.Run.Until(() => probe.Entered.Contains("PlayerHips"), 400, () => $"hips at {h.Hips.Position}");

        Assert.Contains("EnemyRagdoll", probe.Entered);
    }

    /// <summary>
    /// State 1 shakes a standing character without felling it, 2 drops it into the ragdoll and 0
    /// starts the blend back to animation. The order matters: 1 is tried both standing and fallen,
    /// and 0 needs a fallen body to blend from.
    /// </summary>
    [Fact]
    public void Mixer_StatesSwitchPhysicsAndShaking()
    {
        using var t = new TestEngine();
        Floor(t);
        var h = Zombie(t, Vector3.Zero);
        var mixer = h.Root.GetComponent<RagdollBlendMixer>()!;
        t.Run.Frames(2);

        mixer.BeginTransition(1);
        var calm = h.Head.Rotation;
        t.Run.Seconds(0.3);
        Assert.Equal(RagdollMode.Animated, h.Ragdoll!.Mode);

        mixer.BeginTransition(2);
        Assert.True(h.Ragdoll.IsRagdolled);
        t.Run.Seconds(1);
        mixer.BeginTransition(1);
        Assert.True(h.Ragdoll.IsRagdolled, "a shake leaves a fallen body lying");

        mixer.BeginTransition(0);
        Assert.Equal(RagdollMode.Blending, h.Ragdoll.Mode);
        t.Run.Seconds(h.Ragdoll.BlendTime + 0.1);
        Assert.Equal(RagdollMode.Animated, h.Ragdoll.Mode);
        Assert.Equal(0, mixer.CurrentState);

        mixer.BeginTransition(3);
        // An unknown state number is reported as a warning and does not throw.
        Assert.Contains(t.Log.Warnings, w => w.Contains("no state 3"));
        Assert.NotEqual(calm, h.Head.Rotation);
    }

    [Theory]
    [InlineData(-90f, 0f, true)]
    [InlineData(90f, 0f, false)]
    [InlineData(-90f, 120f, true)]
    [InlineData(90f, -60f, false)]
    public void LyingOnBackOrBelly_IsToldByTheLegs_AndPicksTheWayToStandUp(float pitch, float yaw, bool onBack)
    {
        using var t = new TestEngine();
        var h = Zombie(t, Vector3.Zero);
        h.Animator.Enabled = false;
        h.Root.Transform.Rotation = Quat.Euler(0, yaw, 0);
        // Pitching the hips by 90 degrees lays the body flat, while the yaw sits on the root
        // alone. No frame runs and the ragdoll is never entered, so both answers come from this
        // pose.
        h.Hips.LocalRotation = Quat.Euler(pitch, 0, 0);

        Assert.Equal(onBack, h.Ragdoll!.IsLyingOnBack());
        // Head toward -forward on the back (rise facing the feet), toward forward on the belly (rise facing the head).
        var expected = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, yaw, 0));
        // The same direction is expected for back and belly: at yaw 120 it is about (0.87, 0,
        // -0.5) whichever way the body lies.
        Assert.Equal(0f, (h.Ragdoll.LyingDirection(onBack) - expected).Length(), 3);
    }
}
