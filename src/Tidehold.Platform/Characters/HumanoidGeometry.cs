using System.Numerics;

namespace Tidehold.Platform;

/// <summary>
/// Where the joints of a built humanoid sit (metres, standing, facing +z, feet at y = 0) and the limb
/// segments that carry the meshes and, in a ragdoll, the physics bodies. Limbs have a segment object
/// halfway along them between two joints, so a limb's body has its mass in its middle.
/// </summary>
internal static class HumanoidGeometry
{
    public const float HipsHeight = 0.92f;
    public static readonly Vector3 Spine = new(0, 0.10f, 0);
    public static readonly Vector3 Chest = new(0, 0.18f, 0);
    public static readonly Vector3 Neck = new(0, 0.30f, 0);
    public static readonly Vector3 Head = new(0, 0.07f, 0);
    public const float ShoulderX = 0.25f, ShoulderY = 0.26f;
    public const float UpperArm = 0.27f, LowerArm = 0.25f;
    public const float HipX = 0.10f, HipY = -0.05f;
    public const float UpperLeg = 0.41f, LowerLeg = 0.39f;

    /// <summary>Hand slot under the right hand: the weapon's +z runs along the forearm, its +y out of the back of the hand.</summary>
    public static readonly Vector3 HandSlot = new(0, -0.085f, 0.015f);
    public static readonly Quaternion HandSlotRotation = Quat.Euler(90, 0, 0);
    /// <summary>Back slot on the chest, just behind the shoulder blades.</summary>
    public static readonly Vector3 BackSlot = new(0, 0.12f, -0.14f);
}
