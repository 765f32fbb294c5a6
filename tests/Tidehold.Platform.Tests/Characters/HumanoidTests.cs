/*
 * Checks the built humanoid, its animation and materials, the chest and pointer props, and the
 * mesh shapes made by MeshBuilder. Animation tests set animator parameters, run the engine long
 * enough for the pose to settle, and then measure bone positions instead of reading clips. Their
 * thresholds are metres or degrees in world space, and the hero stands unrotated at its root, so
 * +z is ahead and +x is its right. The shape tests need no engine and inspect the built mesh
 * directly.
 */
using System.Numerics;

namespace Tidehold.Platform.Tests.Characters;

public sealed class HumanoidTests
{
    private static Humanoid Hero(TestEngine t, string name = "hero", Transform? parent = null) =>
        HumanoidBuilder.Build(t.Object(name, parent), HumanoidLook.Hero, HumanoidControllers.Hero());

    [Fact]
    public void Build_MakesTheHumanoidBones_WithTheBodyAsFirstChild_AndSlotsOnHandAndChest()
    {
        using var t = new TestEngine();
        var h = Hero(t);
        h.Root.AddComponent<Probe>();

        Assert.Equal("Body", h.Root.Transform.GetChild(0).SceneObject.Name);
        Assert.Same(h.Skin, h.Root.Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>());
        // Walks the enum itself, so a value added to HumanBone without a matching, identically
        // named bone fails here.
        foreach (var bone in Enum.GetValues<HumanBone>())
        {
            var tr = h.Animator.GetBoneTransform(bone);
            Assert.NotNull(tr);
            Assert.Equal(bone.ToString(), tr.SceneObject.Name);
        }
        Assert.True(h.HandSlot.IsChildOf(h.Bone(HumanBone.RightHand)));
        Assert.True(h.BackSlot.IsChildOf(h.Bone(HumanBone.Chest)));
        // Standing in the bind pose: feet on the ground, head on top, facing +z (the face is on the head's +z side).
        Assert.InRange(h.Head.Position.Y, 1.5f, 1.7f);
        Assert.InRange(h.Bone(HumanBone.LeftFoot).Position.Y, 0.05f, 0.1f);
        // Facing +z puts the left side at negative x, so this catches a mirrored skeleton.
        Assert.True(h.Bone(HumanBone.LeftUpperArm).Position.X < 0f);
    }

    private sealed class Probe : Component;

    [Fact]
    public void Copies_ShareMeshes_AndPoseTheirOwnBones()
    {
        using var t = new TestEngine();
        var template = t.Engine.CreateTemplate("hero");
        var built = HumanoidBuilder.Build(template, HumanoidLook.Hero, HumanoidControllers.Hero());
        var a = t.Engine.Instantiate(built.Animator, new Vector3(-2, 0, 0), Quaternion.Identity);
        var b = t.Engine.Instantiate(built.Animator, new Vector3(2, 0, 0), Quaternion.Identity);
        var other = Hero(t, "other");

        var partsA = new List<MeshRenderer>();
        var partsB = new List<MeshRenderer>();
        a.SceneObject.GetComponentsInChildren(partsA);
        b.SceneObject.GetComponentsInChildren(partsB);
        Assert.Equal(partsA.Count, partsB.Count);
        // Pairs parts by index, which relies on both copies listing their children in the same
        // order.
        for (int i = 0; i < partsA.Count; i++) Assert.Same(partsA[i].Mesh, partsB[i].Mesh);
        // This hero came from a separate Build call, so meshes must be shared between builds and
        // not just between instances of one template.
        Assert.Same(partsA[0].Mesh, other.Root.GetComponentInChildren<MeshRenderer>()!.Mesh);

        var hipsA = a.GetBoneTransform(HumanBone.Hips)!;
        Assert.True(hipsA.IsChildOf(a.Transform));
        Assert.NotSame(hipsA, b.GetBoneTransform(HumanBone.Hips));
        // Only one copy is set walking. If the two shared bones or animator state, their leg
        // rotations would come out equal below.
        a.SetFloat("Velocity", 1f);
        t.Run.Seconds(0.5);
        Assert.NotEqual(a.GetBoneTransform(HumanBone.LeftUpperLeg)!.LocalRotation, b.GetBoneTransform(HumanBone.LeftUpperLeg)!.LocalRotation);
    }

    [Fact]
    public void Walking_SwingsTheLegs_WhileStandingBarelyMovesThem()
    {
        using var t = new TestEngine();
        var h = Hero(t);
        // Returns the largest forward or backward distance between left foot and hips over 50
        // frames, after half a second for the animator to settle at the new velocity. Measuring
        // from the hips cancels any movement of the whole body.
        float Swing(float velocity)
        {
            h.Animator.SetFloat("Velocity", velocity);
            t.Run.Seconds(0.5);
            float most = 0f;
            for (int i = 0; i < 50; i++)
            {
                t.Run.Frame();
                var foot = h.Bone(HumanBone.LeftFoot).Position;
                most = MathF.Max(most, MathF.Abs(foot.Z - h.Hips.Position.Z));
            }
            return most;
        }

        Assert.True(Swing(0f) < 0.08f);
        Assert.True(Swing(1f) > 0.25f);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(180f, -1f)]
    public void Walking_LeansTowardTheDirectionOfTravel(float directionAngle, float side)
    {
        using var t = new TestEngine();
        var h = Hero(t);
        h.Animator.SetFloat("Velocity", 1f);
        h.Animator.SetFloat("DirectionAngle", directionAngle);
        t.Run.Seconds(1);

        float sum = 0f;
        for (int i = 0; i < 48; i++)
        {
            t.Run.Frame();
            sum += h.Head.Position.X - h.Hips.Position.X;
        }
        // Averaging over 48 frames keeps a momentary sway from deciding the result. Multiplying by
        // side lets one check serve both directions: a mean of -0.08 with side -1 becomes 0.08 and
        // passes.
        Assert.True(sum / 48 * side > 0.05f, $"head leans {sum / 48:0.000} m sideways");
    }

    [Fact]
    public void AimingLayer_RaisesTheGunHandForward_OnlyWhileItsWeightIsUp()
    {
        using var t = new TestEngine();
        var h = Hero(t);
        // Distance of the hand slot ahead of the chest along world z, which is the hero's forward
        // because the root is never turned.
        float Reach() => h.HandSlot.Position.Z - h.Bone(HumanBone.Chest).Position.Z;

        t.Run.Seconds(0.5);
        float hanging = Reach();
        // Raises the layer weight together with the Aiming parameter, then allows half a second
        // for the pose to change before measuring again.
        h.Animator.SetLayerWeight(1, 1f);
        h.Animator.SetBool("Aiming", true);
        t.Run.Seconds(0.5);
        float aiming = Reach();
        var gunForward = h.HandSlot.Forward;

        Assert.InRange(hanging, -0.15f, 0.2f);
        Assert.True(aiming > 0.4f, $"hand {aiming:0.00} m ahead of the chest");
        Assert.True(gunForward.Z > 0.9f, $"the weapon points along {gunForward}");
    }

    [Fact]
    public void BodyMaterial_ReplacesEveryPartsMaterial()
    {
        using var t = new TestEngine();
        var h = Hero(t);
        var flash = new Material("flash", Color.White) { Emission = 1f };
        var parts = new List<MeshRenderer>();
        h.Skin.GetParts(parts);

        // The part list was fetched before this assignment, so the new material has to reach
        // renderers that already exist.
        h.Skin.Material = flash;

        // The hero's exact part count. Adding or removing a body part means updating this number.
        Assert.Equal(17, parts.Count);
        Assert.All(parts, p => Assert.Same(flash, p.EffectiveMaterial));
        h.Skin.Material = h.Material;
        Assert.All(parts, p => Assert.Same(h.Material, p.EffectiveMaterial));
    }

    private sealed class DropListener : Component, IAnimationEventReceiver
    {
        public int Drops;

        public void OnAnimationEvent(in AnimationEvent animationEvent)
        {
            // Filters by name so that another event on the same clips would not be counted as a
            // drop.
            if (animationEvent.FunctionName == Props.ChestDropEvent) Drops++;
        }
    }

    [Fact]
    public void Chest_OpensOnItsTrigger_CallsItsDropOnce_AndStaysOpen()
    {
        using var t = new TestEngine();
        var root = t.Object("chest");
        var chest = Props.BuildChest(root);
        var listener = root.AddComponent<DropListener>();
        // Runs without the trigger first, to show that the lid stays nearly shut until asked.
        t.Run.Seconds(0.5);
        Assert.True(Quat.Angle(Quaternion.Identity, chest.Lid.LocalRotation) < 10f);

        chest.Animator.SetTrigger(Props.ChestOpenTrigger);
        t.Run.Seconds(2);

        Assert.Equal("Open", chest.Animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.InRange(Quat.Angle(Quaternion.Identity, chest.Lid.LocalRotation), 105f, 125f);
        // The angle above has no sign, so a lid swung the wrong way could match it. The direction
        // of its front edge settles which way it opened.
        Assert.True(chest.Lid.Forward.Y > 0.8f, "the lid's front edge points up");
        Assert.Equal(1, listener.Drops);
    }

    /// <summary>
    /// Each shape is convex and encloses the origin, which the outward test below depends on. A
    /// shape placed away from the origin would fail it even with correct winding.
    /// </summary>
    public static TheoryData<string, Action<MeshBuilder>> Shapes => new()
    {
        { "box", b => b.AddBox(Vector3.Zero, new Vector3(1, 2, 3), Color.White, Quat.Euler(20, 30, 40)) },
        { "ellipsoid", b => b.AddEllipsoid(Vector3.Zero, new Vector3(1, 0.5f, 0.7f), Color.White) },
        { "capsule", b => b.AddCapsule(new Vector3(0, -1, 0), new Vector3(0.3f, 1, 0.2f), 0.4f, Color.White) },
        { "cone", b => b.AddTaperedCylinder(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.6f, 0f, Color.White) },
        { "cylinder", b => b.AddCylinder(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), 0.5f, Color.White) },
    };

    /// <summary>
    /// Discovery enumeration is off because the rows hold delegates, which the test runner cannot
    /// serialize.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes), DisableDiscoveryEnumeration = true)]
    public void Shapes_AreClosed_WithEveryTriangleFacingOutward(string name, Action<MeshBuilder> add)
    {
        var b = new MeshBuilder();
        add(b);
        var mesh = b.Build(name);

        // A box, the simplest closed shape here, needs 6 faces of 2 triangles with 3 indices each,
        // which makes 36.
        Assert.True(mesh.Indices.Length >= 36);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var c1 = mesh.Positions[mesh.Indices[i + 1]];
            var c2 = mesh.Positions[mesh.Indices[i + 2]];
            // The winding order gives this normal its direction. With the origin inside a convex
            // shape, an outward normal has a positive dot product with the triangle's centroid. A
            // triangle collapsed to a line or point yields zero and fails as well, which matters
            // at the cone's tip, where the radius is 0.
            var n = Vector3.Cross(c1 - a, c2 - a);
            var centroid = (a + c1 + c2) / 3f;
            Assert.True(Vector3.Dot(n, centroid) > 0f, $"{name} triangle {i / 3} faces inward");
            Assert.Equal(1f, mesh.Normals[mesh.Indices[i]].Length(), 3);
        }
    }

    [Fact]
    public void Pointer_MarkerIsTheFirstChild_AndItsIdleBobsItAlongItsPointingAxis()
    {
        using var t = new TestEngine();
        var root = t.Object("pointer");
        // Gives the root a child before the pointer is built, so the marker must be placed ahead
        // of existing children and not just appended.
        t.Object("other", root.Transform);
        var pointer = Props.BuildPointer(root, Color.Yellow);
        Assert.Same(pointer.Marker, root.Transform.GetChild(0));

        float lowest = 0f, highest = -1f;
        for (int i = 0; i < 60; i++)
        {
            t.Run.Frame();
            var p = pointer.Marker.LocalPosition;
            Assert.Equal(0f, p.X, 4);
            lowest = MathF.Min(lowest, p.Z);
            highest = MathF.Max(highest, p.Z);
        }
        // Demands over 0.15 m of travel along local z within 60 frames, while x was held at zero
        // in the loop.
        Assert.True(highest - lowest > 0.15f);
    }
}
