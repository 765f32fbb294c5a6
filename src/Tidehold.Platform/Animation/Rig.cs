using System.Numerics;

namespace Tidehold.Platform;

/// <summary>The bones of a humanoid, in the order of the standard humanoid rig (its bone indices).</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>One bone of a rig: its name, its parent (an index, -1 for a bone under the animator's object)
/// and its bind placement relative to that parent.</summary>
public readonly record struct RigBone(string Name, int Parent, Vector3 BindPosition, Quaternion BindRotation, HumanBone? Human = null);

/// <summary>
/// The skeleton an animator drives: bones in parent-before-child order with their bind placement. Rigs
/// are assets shared by every copy of a character; the animator holds the matching transforms.
/// </summary>
public sealed class Rig
{
    private readonly RigBone[] _bones;
    private readonly int[] _humanIndex;

    public Rig(string name, IReadOnlyList<RigBone> bones)
    {
        Name = name;
        _bones = [.. bones];
        _humanIndex = new int[Enum.GetValues<HumanBone>().Length];
        Array.Fill(_humanIndex, -1);
        for (int i = 0; i < _bones.Length; i++)
        {
            if (_bones[i].Parent >= i) throw new ArgumentException($"bone '{_bones[i].Name}' must come after its parent", nameof(bones));
            if (_bones[i].Human is { } h) _humanIndex[(int)h] = i;
        }
    }

    public string Name { get; }
    public int BoneCount => _bones.Length;
    public RigBone this[int index] => _bones[index];

    /// <summary>The index of a humanoid bone, or -1 when the rig has none.</summary>
    public int IndexOf(HumanBone bone) => _humanIndex[(int)bone];

    public int IndexOf(string boneName)
    {
        for (int i = 0; i < _bones.Length; i++)
            if (_bones[i].Name == boneName) return i;
        return -1;
    }

    /// <summary>A layer mask covering the given humanoid bones.</summary>
    public bool[] Mask(params ReadOnlySpan<HumanBone> bones)
    {
        var mask = new bool[_bones.Length];
        foreach (var b in bones)
        {
            int i = IndexOf(b);
            if (i >= 0) mask[i] = true;
        }
        return mask;
    }

    public override string ToString() => Name;
}
