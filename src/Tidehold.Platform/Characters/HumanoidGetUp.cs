using System.Numerics;
using H = Tidehold.Platform.HumanBone;

namespace Tidehold.Platform;

/// <summary>
/// Getting up from lying on the back or on the belly, as eased key poses that end in the standing idle.
/// From the back the character sits up, tucks its feet under and rises, its hips travelling
/// <see cref="BackRootShift"/> metres forward over its feet (the ragdoll puts the root that far ahead of
/// the resting hips); from the belly it pushes up onto its knees and stands where it lay.
/// </summary>
public static class HumanoidGetUp
{
    /// <summary>Seconds of either get-up clip.</summary>
    public const float Length = 1.7f;

    /// <summary>The states <see cref="AddStates"/> makes, which a <see cref="Ragdoll"/> plays when it gets up.</summary>
    public const string FromBackState = "GetUp_GetUpFromBack";
    public const string FromBellyState = "GetUp_GetUpFromBelly";

    /// <summary>How far ahead (along the root's facing) the feet of a body lying on its back are planted.</summary>
    public const float BackRootShift = 0.4f;

    // Columns: time, hips height offset, hips forward offset, hips pitch, spine, chest, head,
    // upper arm, arm spread, elbow, thigh, leg spread, knee, foot (degrees; limbs mirrored left and right).
    private static readonly float[][] s_back =
    [
        [0.00f, -0.80f, -0.40f, -90f, 0f, 0f, 0f, 0f, 10f, -10f, 0f, 6f, 4f, 0f],
        [0.24f, -0.74f, -0.38f, -35f, 12f, 6f, 12f, 40f, 18f, -5f, -60f, 8f, 40f, -15f],
        [0.50f, -0.52f, -0.05f, 35f, 18f, 10f, -10f, -55f, 12f, -25f, -125f, 10f, 135f, -45f],
        [0.76f, -0.20f, 0.00f, 15f, 8f, 4f, -4f, -20f, 8f, -15f, -45f, 4f, 55f, -25f],
        [1.00f, 0.00f, 0.00f, 0f, 1.5f, 0f, 0f, 2f, 5f, -12f, -2f, 1.5f, 4f, 0f],
    ];

    private static readonly float[][] s_belly =
    [
        [0.00f, -0.80f, 0.00f, 90f, 0f, 0f, -10f, 0f, 15f, -10f, 0f, 6f, 5f, -40f],
        [0.26f, -0.68f, 0.00f, 70f, -10f, -10f, -15f, -50f, 14f, -5f, -20f, 6f, 60f, -20f],
        [0.56f, -0.39f, -0.05f, 30f, 10f, 8f, -10f, -45f, 12f, -20f, -30f, 8f, 90f, -20f],
        [0.80f, -0.18f, 0.00f, 20f, 6f, 4f, -4f, -25f, 8f, -15f, -55f, 4f, 60f, -25f],
        [1.00f, 0.00f, 0.00f, 0f, 1.5f, 0f, 0f, 2f, 5f, -12f, -2f, 1.5f, 4f, 0f],
    ];

    /// <summary>Adds the two get-up states to <paramref name="layer"/>; the caller sends each on to where it ends.</summary>
    public static (AnimatorState Back, AnimatorState Belly) AddStates(AnimatorLayer layer)
    {
        var back = layer.AddState(FromBackState, new AnimationClip(FromBackState, Length, false, new PoseMotion(FromBack)));
        var belly = layer.AddState(FromBellyState, new AnimationClip(FromBellyState, Length, false, new PoseMotion(FromBelly)));
        return (back, belly);
    }

    public static void FromBack(in MotionContext c, Pose pose) => Apply(s_back, c.NormalizedTime, pose);

    public static void FromBelly(in MotionContext c, Pose pose) => Apply(s_belly, c.NormalizedTime, pose);

    private static void Apply(float[][] keys, float t, Pose pose)
    {
        int k = 0;
        while (k < keys.Length - 2 && t >= keys[k + 1][0]) k++;
        var a = keys[k];
        var b = keys[k + 1];
        float span = b[0] - a[0];
        float x = span > 0f ? Mathx.Clamp01((t - a[0]) / span) : 1f;
        float u = x * x * (3f - 2f * x);
        float V(int i) => a[i] + (b[i] - a[i]) * u;

        pose.Move(H.Hips, new Vector3(0f, V(1), V(2)));
        pose.Rotate(H.Hips, V(3), 0, 0);
        pose.Rotate(H.Spine, V(4), 0, 0);
        pose.Rotate(H.Chest, V(5), 0, 0);
        pose.Rotate(H.Head, V(6), 0, 0);
        pose.Rotate(H.LeftUpperArm, V(7), 0, -V(8));
        pose.Rotate(H.RightUpperArm, V(7), 0, V(8));
        pose.Rotate(H.LeftLowerArm, V(9), 0, 0);
        pose.Rotate(H.RightLowerArm, V(9), 0, 0);
        pose.Rotate(H.LeftUpperLeg, V(10), 0, -V(11));
        pose.Rotate(H.RightUpperLeg, V(10), 0, V(11));
        pose.Rotate(H.LeftLowerLeg, V(12), 0, 0);
        pose.Rotate(H.RightLowerLeg, V(12), 0, 0);
        pose.Rotate(H.LeftFoot, V(13), 0, 0);
        pose.Rotate(H.RightFoot, V(13), 0, 0);
    }
}
