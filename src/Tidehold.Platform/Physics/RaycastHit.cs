using System.Numerics;

namespace Tidehold.Platform;

/// <summary>Where a ray met a collider. <see cref="Normal"/> points out of the surface; distances in metres.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
