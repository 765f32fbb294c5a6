/*
 * Builds two small animated props under a root object the caller supplies: a chest with a hinged
 * lid, and a bobbing arrow. Each build method adds child objects with meshes, then gives the root
 * an animator whose one-bone rig drives the moving child, and returns the parts callers need. The
 * controllers play clips whose poses are computed by the motion functions here, which address the
 * moving part as bone 0. Meshes are cached by name and shared between props, while a controller is
 * made for each build.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>What <see cref="Props.BuildChest"/> made.</summary>
public sealed record ChestProp(Animator Animator, Transform Lid, Transform DropPoint);

/// <summary>What <see cref="Props.BuildPointer"/> made: the marker is the pointer's first child.</summary>
public sealed record PointerProp(Animator Animator, Transform Marker);

/// <summary>
/// Animated props built from shapes. The chest: a wooden box whose lid rattles now and then while closed
/// and swings open on the trigger "ChestOpen" (state "Open"), calling "DropResources" halfway through the
/// opening. The pointer: an arrow along its +z whose state "idle" bobs it along its pointing direction and
/// spins it slowly.
/// </summary>
public static class Props
{
    public const string ChestOpenTrigger = "ChestOpen";
    public const string ChestDropEvent = "DropResources";

    private static readonly ConcurrentDictionary<string, Mesh> s_meshes = new();
    /// <summary>
    /// The bone sits on the chest box's top back edge (height 0.5, half depth 0.3), so turning it
    /// about x swings the lid as on a hinge. Resizing the box means moving this point too.
    /// </summary>
    private static readonly Rig s_chestRig = new("Chest", [new RigBone("Lid", -1, new Vector3(0, 0.5f, -0.3f), Quaternion.Identity)]);
    private static readonly Rig s_pointerRig = new("Pointer", [new RigBone("Marker", -1, Vector3.Zero, Quaternion.Identity)]);

    public static ChestProp BuildChest(SceneObject root, Material? material = null)
    {
        var engine = root.Engine;
        using var scope = engine.BeginBuild();
        material ??= new Material($"{root.Name} wood", Color.White);
        var box = engine.CreateObject("ChestBody", root.Transform);
        Renderer(box, Mesh("ChestBox", BuildChestBox), material);
        var lid = engine.CreateObject("Lid", root.Transform).Transform;
        lid.LocalPosition = s_chestRig[0].BindPosition;
        Renderer(lid.SceneObject, Mesh("ChestLid", BuildChestLid), material);
        var drop = engine.CreateObject("DropPoint", root.Transform).Transform;
        // Parented to the root rather than the lid, so it stays put while the lid swings; it lies
        // 1.1 in front of the box's front face at z 0.3.
        drop.LocalPosition = new Vector3(0, 0, 1.4f);
        var animator = root.AddComponent<Animator>();
        animator.Rig = s_chestRig;
        // The order must match the rig's bones, because the motions pose the lid by index 0.
        animator.Bones = [lid];
        animator.Controller = ChestController();
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Radius = 0.65f;
        return new ChestProp(animator, lid, drop);
    }

    public static AnimatorController ChestController()
    {
        var c = new AnimatorController("Chest");
        c.AddTrigger(ChestOpenTrigger);
        var layer = c.AddLayer("Base");
        var closed = layer.AddState("Closed", HumanoidControllers.Clip("ChestClosed", 2.6f, true, ChestClosed));
        var open = layer.AddState("Open", HumanoidControllers.Clip("ChestOpen", 0.9f, false, ChestOpen));
        // 0.45 is half the clip's 0.9 length, so a change to one needs a change to the other.
        open.Clip!.AddEvent(0.45f, ChestDropEvent);
        closed.AddTransition(open, 0f).WhenTrigger(ChestOpenTrigger);
        return c;
    }

    public static PointerProp BuildPointer(SceneObject root, Color color, Material? material = null)
    {
        var engine = root.Engine;
        using var scope = engine.BeginBuild();
        // The colour is used only here; a caller that passes its own material gets that material's
        // look instead.
        material ??= new Material($"{root.Name} arrow", color) { Emission = 0.35f };
        var marker = engine.CreateObject("Marker", root.Transform);
        // The root may already have children, and the marker has to come first among them.
        marker.Transform.SetAsFirstSibling();
        Renderer(marker, Mesh("PointerArrow", BuildArrow), material);
        var animator = root.AddComponent<Animator>();
        animator.Rig = s_pointerRig;
        animator.Bones = [marker.Transform];
        animator.Controller = PointerController();
        return new PointerProp(animator, marker.Transform);
    }

    public static AnimatorController PointerController()
    {
        var c = new AnimatorController("Pointer");
        var layer = c.AddLayer("Base");
        layer.AddState("idle", HumanoidControllers.Clip("PointerIdle", 1.2f, true, PointerIdle));
        return c;
    }

    private static void ChestClosed(in MotionContext c, Pose pose)
    {
        // A quick double rattle once per cycle hints that something is inside.
        float t = c.Time;
        // The 0.4 s window spans two humps of the rectified sine under a fade from 1 to 0. At t =
        // 1.7 the lid lifts 7 * 0.75 = 5.25 degrees, at t = 1.9 only 1.75, and it is shut at both
        // ends.
        float rattle = t is > 1.6f and < 2.0f ? MathF.Abs(StrictMath.Sin((t - 1.6f) * MathF.PI * 5f)) * (2.0f - t) / 0.4f : 0f;
        pose.Rotate(0, -7f * rattle);
    }

    private static void ChestOpen(in MotionContext c, Pose pose)
    {
        float t = c.NormalizedTime;
        // Swings past fully open and settles back, like a heavy lid on its stop.
        float angle = t < 0.6f ? -118f * HumanoidMotions.SmoothStep(0f, 0.6f, t) : -118f + 12f * StrictMath.Sin((t - 0.6f) / 0.4f * MathF.PI) * (1f - t) / 0.4f;
        pose.Rotate(0, angle);
    }

    private static void PointerIdle(in MotionContext c, Pose pose)
    {
        float phase = c.NormalizedTime * MathF.Tau;
        // One full sine per loop, so the bob joins up at the seam; the offset stays between -0.22
        // and 0.
        pose.Offsets[0] = new Vector3(0, 0, -0.22f * (0.5f + 0.5f * StrictMath.Sin(phase)));
        // Uses the state's running time, since a full turn takes 4 s but the clip only 1.2 s;
        // looped time would snap the spin back at 108 degrees.
        pose.Rotate(0, 0, 0, c.StateSeconds * 90f % 360f);
    }

    private static void Renderer(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>
    /// Only the name is the key: a second shape under a used name would get the first one's mesh,
    /// and editing a returned mesh changes every prop that shares it.
    /// </summary>
    private static Mesh Mesh(string name, Func<MeshBuilder, MeshBuilder> build) => s_meshes.GetOrAdd(name, n => build(new MeshBuilder()).Build(n));

    private static readonly Color s_wood = Color.FromBytes(150, 92, 48);
    private static readonly Color s_darkWood = Color.FromBytes(108, 64, 34);
    private static readonly Color s_gold = Color.FromBytes(250, 196, 60);

    private static MeshBuilder BuildChestBox(MeshBuilder b)
    {
        b.AddBox(new Vector3(0, 0.25f, 0), new Vector3(0.9f, 0.5f, 0.6f), s_wood);
        foreach (float x in (ReadOnlySpan<float>)[-0.3f, 0.3f])
            b.AddBox(new Vector3(x, 0.25f, 0), new Vector3(0.07f, 0.52f, 0.62f), s_darkWood);
        b.AddBox(new Vector3(0, 0.02f, 0), new Vector3(0.94f, 0.05f, 0.64f), s_darkWood);
        b.AddBox(new Vector3(0, 0.42f, 0.31f), new Vector3(0.12f, 0.14f, 0.04f), s_gold);
        return b;
    }

    private static MeshBuilder BuildChestLid(MeshBuilder b)
    {
        // Lid coordinates are relative to the hinge, so the shape extends forward from z of about
        // 0 to cover the box.
        b.AddBox(new Vector3(0, 0.07f, 0.3f), new Vector3(0.92f, 0.14f, 0.62f), s_wood);
        b.AddTaperedCylinder(new Vector3(-0.46f, 0.14f, 0.3f), new Vector3(0.46f, 0.14f, 0.3f), 0.2f, 0.2f, s_wood, 10);
        foreach (float x in (ReadOnlySpan<float>)[-0.3f, 0.3f])
            b.AddTaperedCylinder(new Vector3(x - 0.035f, 0.14f, 0.3f), new Vector3(x + 0.035f, 0.14f, 0.3f), 0.215f, 0.215f, s_darkWood, 10);
        b.AddBox(new Vector3(0, 0.02f, 0.62f), new Vector3(0.1f, 0.1f, 0.04f), s_gold);
        return b;
    }

    private static MeshBuilder BuildArrow(MeshBuilder b)
    {
        var white = Color.White;
        b.AddCylinder(new Vector3(0, 0, -0.55f), new Vector3(0, 0, 0.05f), 0.09f, white, 8);
        // The head narrows to a point at z 0.5, which makes +z the pointing direction.
        b.AddTaperedCylinder(new Vector3(0, 0, 0.05f), new Vector3(0, 0, 0.5f), 0.24f, 0f, white, 8);
        return b;
    }
}
