using System.Numerics;

namespace Tidehold.Platform;

public enum RagdollShape
{
    /// <summary><see cref="RagdollPart.Size"/> is the full size.</summary>
    Box,
    /// <summary><see cref="RagdollPart.Size"/>.X is the radius.</summary>
    Sphere,
    /// <summary>Along the part's y: <see cref="RagdollPart.Size"/>.X radius, .Y total height.</summary>
    Capsule,
}

public enum RagdollJoint
{
    /// <summary>The body everything hangs from (the hips).</summary>
    None,
    /// <summary>Swings within a cone around <see cref="RagdollPart.Axis"/> and twists a little about it (shoulders, hips, neck, spine).</summary>
    Ball,
    /// <summary>Turns about <see cref="RagdollPart.Axis"/> between two angles (elbows, knees).</summary>
    Hinge,
}

/// <summary>
/// One body of a ragdoll: the object that becomes a rigid body (a bone, or a limb segment halfway along
/// a limb), its collider and mass, and the joint that ties it to its parent part, anchored at
/// <see cref="Pivot"/>. Axes are in the part's own space in the bind pose; limits count from the bind pose.
/// </summary>
[Serializable]
public sealed class RagdollPart
{
    public Transform? Bone;
    /// <summary>Index of the part it hangs from; -1 for the root part. Parents come before children.</summary>
    public int Parent = -1;
    public RagdollShape Shape = RagdollShape.Capsule;
    public Vector3 Size = new(0.05f, 0.3f, 0f);
    /// <summary>Collider centre in the part's space.</summary>
    public Vector3 Center;
    /// <summary>kg.</summary>
    public float Mass = 1f;
    public RagdollJoint Joint = RagdollJoint.None;
    /// <summary>The joint's place: this transform's position in the bind pose.</summary>
    public Transform? Pivot;
    public Vector3 Axis = -Vector3.UnitY;
    /// <summary>Ball joints: degrees of swing away from the axis, and of twist either way about it.</summary>
    public float Swing = 45f;
    public float Twist = 30f;
    /// <summary>Hinge joints: degrees about the axis, counted from the bind pose.</summary>
    public float HingeMin;
    public float HingeMax = 120f;
}
