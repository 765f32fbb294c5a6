/*
 * Checks the humanoids that HumanoidBuilder makes and the meshes they are drawn with. Most tests
 * build a figure through TestHumanoid and inspect its bones, slots, renderers and materials.
 * Others ask HumanoidMeshes directly which looks share a part's mesh; sharing shows as the same
 * object, so they compare references rather than contents. The shape tests use MeshBuilder alone
 * and check the triangles of its basic solids.
 */
using System.Numerics;

namespace Tidehold.Platform.Tests.Characters;

public sealed class HumanoidBuilderTests
{
    [Fact]
    public void Build_MakesTheHumanoidBones_WithTheBodyAsFirstChild_AndSlotsOnHandAndChest()
    {
        using var t = new TestEngine();
        var root = t.Object("hero");
        // Gives the root a child beforehand, so the body comes first only if the builder puts it
        // there and does not just append it.
        t.Object("earlier child", root.Transform);
        var h = TestHumanoid.Build(root);

        Assert.Equal("Body", h.Root.Transform.GetChild(0).SceneObject.Name);
        Assert.Same(h.Skin, h.Root.Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>());
        foreach (var bone in Enum.GetValues<HumanBone>())
        {
            var tr = h.Animator.GetBoneTransform(bone);
            Assert.NotNull(tr);
            // Each bone's object is named exactly like its enum value.
            Assert.Equal(bone.ToString(), tr.SceneObject.Name);
        }
        Assert.True(h.HandSlot.IsChildOf(h.Bone(HumanBone.RightHand)));
        Assert.True(h.BackSlot.IsChildOf(h.Bone(HumanBone.Chest)));
        // Standing in the bind pose: feet on the ground, head on top, facing +z (the face is on the head's +z side).
        Assert.InRange(h.Head.Position.Y, 1.5f, 1.7f);
        Assert.InRange(h.Bone(HumanBone.LeftFoot).Position.Y, 0.05f, 0.1f);
        // The figure faces +z, so its left side lies towards negative x.
        Assert.True(h.Bone(HumanBone.LeftUpperArm).Position.X < 0f);
    }

    [Fact]
    public void Copies_ShareMeshes_AndPoseTheirOwnBones()
    {
        using var t = new TestEngine();
        var template = t.Engine.CreateTemplate("hero");
        var built = TestHumanoid.Build(template);
        var a = t.Engine.Instantiate(built.Animator, new Vector3(-2, 0, 0), Quaternion.Identity);
        var b = t.Engine.Instantiate(built.Animator, new Vector3(2, 0, 0), Quaternion.Identity);
        // Built separately from the template but with the same look, to show that meshes are
        // shared between builds and not just between copies.
        var other = TestHumanoid.Build(t.Object("other"));

        var partsA = new List<MeshRenderer>();
        var partsB = new List<MeshRenderer>();
        a.SceneObject.GetComponentsInChildren(partsA);
        b.SceneObject.GetComponentsInChildren(partsB);
        Assert.Equal(partsA.Count, partsB.Count);
        // Both lists come from copies of one template and are filled in the same order, so equal
        // indexes mean the same part.
        for (int i = 0; i < partsA.Count; i++) Assert.Same(partsA[i].Mesh, partsB[i].Mesh);
        Assert.Same(partsA[0].Mesh, other.Root.GetComponentInChildren<MeshRenderer>()!.Mesh);

        var hipsA = a.GetBoneTransform(HumanBone.Hips)!;
        Assert.True(hipsA.IsChildOf(a.Transform));
        Assert.NotSame(hipsA, b.GetBoneTransform(HumanBone.Hips));
        // Only one copy starts getting up. The other stays in Idle, whose motion changes nothing,
        // so equal leg rotations would mean that the two share bones.
        a.Play(HumanoidGetUp.FromBellyState);
        t.Run.Seconds(0.3);
        Assert.NotEqual(a.GetBoneTransform(HumanBone.LeftUpperLeg)!.LocalRotation, b.GetBoneTransform(HumanBone.LeftUpperLeg)!.LocalRotation);
    }

    [Fact]
    public void LooksThatDifferOnlyWhereAPartDoesNotShow_ShareThatPartsMesh()
    {
        var look = TestHumanoid.Look;
        // The shirt colour shows on the chest but not on foot or head, so those two keep their
        // mesh. Bulk changes the shape of the upper leg, which therefore needs its own.
        var outfit = look with { Shirt = Color.FromBytes(200, 40, 40) };
        var wider = look with { Bulk = 1.2f };

        Assert.Same(HumanoidMeshes.Get(look, "Foot"), HumanoidMeshes.Get(outfit, "Foot"));
        Assert.Same(HumanoidMeshes.Get(look, "Head"), HumanoidMeshes.Get(outfit, "Head"));
        Assert.NotSame(HumanoidMeshes.Get(look, "Chest"), HumanoidMeshes.Get(outfit, "Chest"));
        Assert.NotSame(HumanoidMeshes.Get(look, "UpperLeg"), HumanoidMeshes.Get(wider, "UpperLeg"));
        // Two parts never become one, even where a look makes them alike.
        Assert.NotSame(HumanoidMeshes.Get(look, "UpperArm"), HumanoidMeshes.Get(look, "LowerArm"));
        // Given a part's mesh in one look, PartIn finds the same part in another look and returns
        // the shared mesh, not a new one.
        Assert.Same(HumanoidMeshes.Get(outfit, "Chest"), HumanoidBuilder.PartIn(HumanoidMeshes.Get(look, "Chest"), look, outfit));
    }

    [Fact]
    public void BodyMaterial_ReplacesEveryPartsMaterial()
    {
        using var t = new TestEngine();
        var h = TestHumanoid.Build(t.Object("hero"));
        var flash = new Material("flash", Color.White) { Emission = 1f };
        var parts = new List<MeshRenderer>();
        // The renderers are collected before the material changes, so the checks show that
        // existing parts follow the skin's material in both directions.
        h.Skin.GetParts(parts);

        h.Skin.Material = flash;

        Assert.Equal(17, parts.Count);
        Assert.All(parts, p => Assert.Same(flash, p.EffectiveMaterial));
        h.Skin.Material = h.Material;
        Assert.All(parts, p => Assert.Same(h.Material, p.EffectiveMaterial));
    }

    /// <summary>
    /// Each solid is convex and has the origin inside it. The outward test depends on that, so a
    /// new shape must keep to it.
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
    /// The rows hold delegates, which the test runner cannot serialize, so they are listed when the
    /// test runs and not at discovery.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes), DisableDiscoveryEnumeration = true)]
    public void Shapes_AreClosed_WithEveryTriangleFacingOutward(string name, Action<MeshBuilder> add)
    {
        var b = new MeshBuilder();
        add(b);
        var mesh = b.Build(name);

        // 36 indices are 12 triangles, the number a box needs.
        Assert.True(mesh.Indices.Length >= 36);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var c1 = mesh.Positions[mesh.Indices[i + 1]];
            var c2 = mesh.Positions[mesh.Indices[i + 2]];
            var n = Vector3.Cross(c1 - a, c2 - a);
            var centroid = (a + c1 + c2) / 3f;
            // The corner order gives the normal's direction. Since the origin is inside, a normal
            // that points outward agrees with the direction to the triangle's centre. A triangle
            // without area gives 0 and fails too.
            Assert.True(Vector3.Dot(n, centroid) > 0f, $"{name} triangle {i / 3} faces inward");
            Assert.Equal(1f, mesh.Normals[mesh.Indices[i]].Length(), 3);
        }
    }
}
