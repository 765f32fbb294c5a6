using System.Numerics;

namespace Tidehold.Platform;

/// <summary>
/// One value per bone of a rig: a local rotation applied after the bone's bind rotation and a local
/// offset added to its bind position. The identity pose is the bind pose.
/// </summary>
public sealed class Pose
{
    public Pose(int boneCount)
    {
        Rotations = new Quaternion[boneCount];
        Offsets = new Vector3[boneCount];
        Reset();
    }

    /// <summary>The pose of no bones, shared (there is nothing in it to change).</summary>
    public static readonly Pose None = new(0);

    /// <summary><paramref name="pose"/> when it has <paramref name="boneCount"/> bones (set back to the bind pose),
    /// else a new pose of that many.</summary>
    internal static Pose Sized(Pose pose, int boneCount)
    {
        if (boneCount == 0) return None;
        if (pose.BoneCount != boneCount || ReferenceEquals(pose, None)) return new Pose(boneCount);
        pose.Reset();
        return pose;
    }

    public int BoneCount => Rotations.Length;
    public Quaternion[] Rotations { get; }
    public Vector3[] Offsets { get; }

    public void Reset()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        Array.Clear(Offsets);
    }

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, Math.Min(BoneCount, other.BoneCount));
        Array.Copy(other.Offsets, Offsets, Math.Min(BoneCount, other.BoneCount));
    }

    /// <summary>Moves every bone (or the bones of <paramref name="mask"/>) a share <paramref name="t"/> toward <paramref name="target"/>.</summary>
    public void BlendToward(Pose target, float t, bool[]? mask = null)
    {
        if (t <= 0f) return;
        if (t > 1f) t = 1f;
        int n = Math.Min(BoneCount, target.BoneCount);
        for (int i = 0; i < n; i++)
        {
            if (mask is not null && (i >= mask.Length || !mask[i])) continue;
            Rotations[i] = Nlerp(Rotations[i], target.Rotations[i], t);
            Offsets[i] = StrictMath.Lerp(Offsets[i], target.Offsets[i], t);
        }
    }

    /// <summary>Turns bone <paramref name="bone"/> further by Euler angles in degrees (z, then x, then y).</summary>
    public void Rotate(int bone, float x, float y = 0f, float z = 0f)
    {
        if ((uint)bone >= (uint)BoneCount) return;
        Rotations[bone] = Quaternion.Normalize(Rotations[bone] * Quat.Euler(x, y, z));
    }

    public void Rotate(HumanBone bone, float x, float y = 0f, float z = 0f) => Rotate((int)bone, x, y, z);

    public void Move(HumanBone bone, Vector3 offset)
    {
        int i = (int)bone;
        if ((uint)i < (uint)BoneCount) Offsets[i] += offset;
    }

    /// <summary>Normalised linear blend along the shorter way: cheap and smooth enough for poses.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t));
    }
}
