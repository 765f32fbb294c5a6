using System.Numerics;
using G = Tidehold.Platform.HumanoidGeometry;

namespace Tidehold.Platform;

/// <summary>What <see cref="HumanoidBuilder.Build"/> made: the parts gameplay and scene data wire up.</summary>
public sealed record Humanoid(
    SceneObject Root,
    Animator Animator,
    SkinnedMeshRenderer Skin,
    Material Material,
    Transform HandSlot,
    Transform BackSlot,
    Ragdoll? Ragdoll,
    BlobShadow Shadow)
{
    /// <summary>
    /// Resolves through the animator, so it depends on the rig and bone array assigned during the
    /// build; the null-forgiving mark adds no check at run time.
    /// </summary>
    public Transform Bone(HumanBone bone) => Animator.GetBoneTransform(bone)!;
    public Transform Hips => Bone(HumanBone.Hips);
    public Transform Head => Bone(HumanBone.Head);
}

/// <summary>
/// Builds humanoids out of generated low-poly shapes on the standard humanoid rig: bones hips, spine, chest,
/// neck, head, upper and lower arms, hands, upper and lower legs and feet, with limb segments between the
/// joints that carry the meshes (and, as a ragdoll, the bodies). Meshes are shared by every character of
/// the same look. The root gets the animator (and the ragdoll); its first child "Body" holds the
/// <see cref="SkinnedMeshRenderer"/> whose material every part is drawn with.
/// </summary>
public static class HumanoidBuilder
{
    /// <summary>
    /// Must stay declared above StandardRig: static initialisers run in textual order, and BuildRig
    /// reads this array. The strings also form the bone names that key the segment lookup.
    /// </summary>
    private static readonly string[] s_side = ["Left", "Right"];

    /// <summary>The bones of every built humanoid, in <see cref="HumanBone"/> order; binds are relative to
    /// each bone's parent transform (a limb segment for elbows, wrists, knees and ankles).</summary>
    public static Rig StandardRig { get; } = BuildRig();

    /// <summary>
    /// Turns <paramref name="root"/> (a live object or a template) into a humanoid facing its +z, feet at its
    /// origin. Call it before giving the root other children: the body must stay the first child.
    /// </summary>
    public static Humanoid Build(SceneObject root, HumanoidLook look, AnimatorController controller, Material? material = null, bool withRagdoll = true)
    {
        var engine = root.Engine;
        using var scope = engine.BeginBuild();
        material ??= new Material($"{root.Name} body", Color.White);

        var body = engine.CreateObject("Body", root.Transform);
        body.Transform.SetAsFirstSibling();
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.Material = material;

        var bones = new Transform[StandardRig.BoneCount];
        var segments = new Dictionary<string, Transform>();
        for (int i = 0; i < StandardRig.BoneCount; i++)
        {
            var rb = StandardRig[i];
            var parent = rb.Parent < 0 ? body.Transform : ParentTransformOf(i, bones, segments);
            var bone = engine.CreateObject(rb.Name, parent).Transform;
            bone.LocalPosition = rb.BindPosition;
            bone.LocalRotation = rb.BindRotation;
            bones[i] = bone;
            if (SegmentLength(i) is { } length)
            {
                var segment = engine.CreateObject(rb.Name + "Segment", bone).Transform;
                segment.LocalPosition = new Vector3(0, -length / 2, 0);
                segments[rb.Name] = segment;
                AddPart(segment.SceneObject, look, PartMesh(i), skin, material);
            }
            else
            {
                AddPart(bone.SceneObject, look, PartMesh(i), skin, material);
            }
        }

        var hand = engine.CreateObject("HandSlot", bones[(int)HumanBone.RightHand]).Transform;
        hand.LocalPosition = G.HandSlot;
        hand.LocalRotation = G.HandSlotRotation;
        var back = engine.CreateObject("BackSlot", bones[(int)HumanBone.Chest]).Transform;
        back.LocalPosition = G.BackSlot;

        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        animator.Rig = StandardRig;
        animator.Bones = bones;

        var shadow = bones[(int)HumanBone.Hips].SceneObject.AddComponent<BlobShadow>();
        shadow.Radius = 0.42f * look.Bulk;
        shadow.Opacity = 0.85f;

        Ragdoll? ragdoll = null;
        if (withRagdoll)
        {
            ragdoll = root.AddComponent<Ragdoll>();
            ragdoll.Parts = RagdollParts(bones, segments);
            ragdoll.AddPartComponents();
            root.AddComponent<RagdollBlendMixer>();
        }
        return new Humanoid(root, animator, skin, material, hand, back, ragdoll, shadow);
    }

    private static readonly string[] s_parts = ["Hips", "Spine", "Chest", "Neck", "Head", "UpperArm", "LowerArm", "Hand", "UpperLeg", "LowerLeg", "Foot"];

    /// <summary>The mesh that <paramref name="to"/> gives the body part drawn with <paramref name="mesh"/> in the look
    /// <paramref name="from"/>, so a built humanoid can be dressed in another look part by part (meshes stay shared,
    /// one per look and part). A mesh that is no part of <paramref name="from"/> is handed back unchanged.</summary>
    public static Mesh PartIn(Mesh mesh, HumanoidLook from, HumanoidLook to)
    {
        foreach (var part in s_parts)
            if (ReferenceEquals(HumanoidMeshes.Get(from, part), mesh)) return HumanoidMeshes.Get(to, part);
        return mesh;
    }

    private static void AddPart(SceneObject o, HumanoidLook look, string part, SkinnedMeshRenderer skin, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = HumanoidMeshes.Get(look, part);
        r.Material = material;
        r.Skin = skin;
    }

    private static Transform ParentTransformOf(int bone, Transform[] bones, Dictionary<string, Transform> segments)
    {
        // Valid only for bones with a parent. A hand resolves to the lower arm's segment, while an
        // upper arm resolves to the chest bone itself, as the chest has no segment.
        var parent = StandardRig[bone].Parent;
        return segments.TryGetValue(StandardRig[parent].Name, out var segment) ? segment : bones[parent];
    }

    /// <summary>
    /// Null means the bone gets no segment. The cast requires the rig index to equal the HumanBone
    /// value.
    /// </summary>
    private static float? SegmentLength(int bone) => (HumanBone)bone switch
    {
        HumanBone.LeftUpperArm or HumanBone.RightUpperArm => G.UpperArm,
        HumanBone.LeftLowerArm or HumanBone.RightLowerArm => G.LowerArm,
        HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => G.UpperLeg,
        HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg => G.LowerLeg,
        _ => null,
    };

    /// <summary>
    /// Left and right share one mesh name. The fallback serves both feet, so a newly added bone
    /// would also get a foot unless given its own case.
    /// </summary>
    private static string PartMesh(int bone) => (HumanBone)bone switch
    {
        HumanBone.Hips => "Hips",
        HumanBone.Spine => "Spine",
        HumanBone.Chest => "Chest",
        HumanBone.Neck => "Neck",
        HumanBone.Head => "Head",
        HumanBone.LeftUpperArm or HumanBone.RightUpperArm => "UpperArm",
        HumanBone.LeftLowerArm or HumanBone.RightLowerArm => "LowerArm",
        HumanBone.LeftHand or HumanBone.RightHand => "Hand",
        HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => "UpperLeg",
        HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg => "LowerLeg",
        _ => "Foot",
    };

    private static Rig BuildRig()
    {
        var bones = new List<RigBone>
        {
            new("Hips", -1, new Vector3(0, G.HipsHeight, 0), Quaternion.Identity, HumanBone.Hips),
            new("Spine", 0, G.Spine, Quaternion.Identity, HumanBone.Spine),
            new("Chest", 1, G.Chest, Quaternion.Identity, HumanBone.Chest),
            new("Neck", 2, G.Neck, Quaternion.Identity, HumanBone.Neck),
            new("Head", 3, G.Head, Quaternion.Identity, HumanBone.Head),
        };
        for (int s = 0; s < 2; s++)
        {
            float x = s == 0 ? -G.ShoulderX : G.ShoulderX;
            // Read before the add, so it is the index of the upper arm about to be appended: 5 on
            // the left, 8 on the right. Elbow and wrist use it to name their parents.
            int upper = bones.Count;
            bones.Add(new($"{s_side[s]}UpperArm", 2, new Vector3(x, G.ShoulderY, 0), Quaternion.Identity, s == 0 ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm));
            // Only half the upper arm, because the parent is the segment already half way down:
            // -0.135 - 0.135 gives the full -0.27 from shoulder to elbow.
            bones.Add(new($"{s_side[s]}LowerArm", upper, new Vector3(0, -G.UpperArm / 2, 0), Quaternion.Identity, s == 0 ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm));
            bones.Add(new($"{s_side[s]}Hand", upper + 1, new Vector3(0, -G.LowerArm / 2, 0), Quaternion.Identity, s == 0 ? HumanBone.LeftHand : HumanBone.RightHand));
        }
        for (int s = 0; s < 2; s++)
        {
            float x = s == 0 ? -G.HipX : G.HipX;
            int upper = bones.Count;
            // Hip joints start at 0.92 - 0.05 = 0.87; taking off 0.41 and 0.39 leaves the ankles
            // 0.07 above the ground.
            bones.Add(new($"{s_side[s]}UpperLeg", 0, new Vector3(x, G.HipY, 0), Quaternion.Identity, s == 0 ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg));
            bones.Add(new($"{s_side[s]}LowerLeg", upper, new Vector3(0, -G.UpperLeg / 2, 0), Quaternion.Identity, s == 0 ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg));
            bones.Add(new($"{s_side[s]}Foot", upper + 1, new Vector3(0, -G.LowerLeg / 2, 0), Quaternion.Identity, s == 0 ? HumanBone.LeftFoot : HumanBone.RightFoot));
        }
        return new Rig("Humanoid", bones);
    }

    /// <summary>Eleven bodies: hips, chest, head, and two segments per limb; about 65 kg.</summary>
    private static RagdollPart[] RagdollParts(Transform[] bones, Dictionary<string, Transform> segments)
    {
        Transform B(HumanBone b) => bones[(int)b];
        // Parent counts positions in this list, not rig indices: hips 0, chest 1, head 2. Spine
        // and neck get no body and serve only as the pivots of the chest and head joints.
        var parts = new List<RagdollPart>
        {
            new() { Bone = B(HumanBone.Hips), Shape = RagdollShape.Box, Size = new(0.30f, 0.2f, 0.2f), Mass = 10f },
            new()
            {
                Bone = B(HumanBone.Chest), Parent = 0, Shape = RagdollShape.Box, Size = new(0.36f, 0.44f, 0.22f), Center = new(0, 0.06f, 0),
                Mass = 13f, Joint = RagdollJoint.Ball, Pivot = B(HumanBone.Spine), Axis = Vector3.UnitY, Swing = 35f, Twist = 30f,
            },
            new()
            {
                Bone = B(HumanBone.Head), Parent = 1, Shape = RagdollShape.Sphere, Size = new(0.15f, 0, 0), Center = new(0, 0.13f, 0),
                Mass = 5f, Joint = RagdollJoint.Ball, Pivot = B(HumanBone.Neck), Axis = Vector3.UnitY, Swing = 40f, Twist = 45f,
            },
        };
        foreach (var side in s_side)
        {
            // Index of the upper arm about to be added, 3 then 5, to which the forearm is hinged.
            int upper = parts.Count;
            parts.Add(new()
            {
                Bone = segments[side + "UpperArm"], Parent = 1, Size = new(0.055f, 0.3f, 0), Mass = 4f, Joint = RagdollJoint.Ball,
                Pivot = segments[side + "UpperArm"].Parent, Swing = 95f, Twist = 45f,
            });
            // The body is the segment, but the pivot is its parent bone, which sits at the elbow.
            // Elbows bend towards negative X angles, as in the get-up key poses.
            parts.Add(new()
            {
                Bone = segments[side + "LowerArm"], Parent = upper, Size = new(0.05f, 0.34f, 0), Center = new(0, -0.03f, 0), Mass = 3f,
                Joint = RagdollJoint.Hinge, Pivot = segments[side + "LowerArm"].Parent, Axis = Vector3.UnitX, HingeMin = -140f, HingeMax = 0f,
            });
        }
        foreach (var side in s_side)
        {
            // Continues after the seven torso, head and arm parts, giving 7 and 9; thighs attach
            // to the hips, part 0.
            int upper = parts.Count;
            parts.Add(new()
            {
                Bone = segments[side + "UpperLeg"], Parent = 0, Size = new(0.08f, 0.45f, 0), Mass = 7f, Joint = RagdollJoint.Ball,
                Pivot = segments[side + "UpperLeg"].Parent, Swing = 75f, Twist = 30f,
            });
            // Knees bend the opposite way to elbows, hence the range from 0 to 140 instead of -140
            // to 0.
            parts.Add(new()
            {
                Bone = segments[side + "LowerLeg"], Parent = upper, Size = new(0.07f, 0.44f, 0), Center = new(0, -0.02f, 0), Mass = 5f,
                Joint = RagdollJoint.Hinge, Pivot = segments[side + "LowerLeg"].Parent, Axis = Vector3.UnitX, HingeMin = 0f, HingeMax = 140f,
            });
        }
        return [.. parts];
    }
}
