using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tidehold.Platform.Physics;

internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>Size of one collider in its body's space: full box size, sphere radius, or capsule radius and
/// total height along an axis, all already multiplied by the object's scale, plus the local centre.</summary>
internal readonly record struct ColliderShape(ShapeKind Kind, Vector3 Center, Vector3 Size, float Radius, float Height, CapsuleDirection Axis)
{
    private const float _minExtent = 1e-3f;

    public static ColliderShape Box(Vector3 size, Vector3 center = default) => new(ShapeKind.Box, center, size, 0, 0, CapsuleDirection.Y);

    public static ColliderShape Sphere(float radius, Vector3 center = default) => new(ShapeKind.Sphere, center, default, radius, 0, CapsuleDirection.Y);

    public static ColliderShape Capsule(float radius, float height, CapsuleDirection axis = CapsuleDirection.Y, Vector3 center = default)
        => new(ShapeKind.Capsule, center, default, radius, height, axis);

    /// <summary>The kind of Jitter shape <see cref="Build"/> makes (a short capsule is a sphere).</summary>
    internal ShapeKind JitterKind => Kind != ShapeKind.Capsule || Height - 2 * Math.Max(Radius, _minExtent) > _minExtent ? Kind : ShapeKind.Sphere;

    /// <summary>Shapes a recycled Jitter shape of kind <see cref="JitterKind"/> like this one.</summary>
    internal void Apply(OwnedShape shape, PhysicsShape owner)
    {
        switch (shape.OriginalShape)
        {
            case BoxShape box:
                box.Size = new JVector(Math.Max(Size.X, _minExtent), Math.Max(Size.Y, _minExtent), Math.Max(Size.Z, _minExtent));
                break;
            case SphereShape sphere:
                sphere.Radius = Math.Max(Radius, _minExtent);
                break;
            case CapsuleShape capsule:
                float r = Math.Max(Radius, _minExtent);
                capsule.Radius = r;
                capsule.Length = Height - 2 * r;
                break;
        }
        shape.Translation = Center;
        shape.Transformation = Orientation;
        shape.Owner = owner;
    }

    private JMatrix Orientation => Kind != ShapeKind.Capsule ? JMatrix.Identity
        : Axis == CapsuleDirection.X ? JMatrix.CreateRotationZ(-MathF.PI / 2)
        : Axis == CapsuleDirection.Z ? JMatrix.CreateRotationX(MathF.PI / 2)
        : JMatrix.Identity;

    /// <summary>Builds the Jitter shape, offset by the centre; the owner lets queries map hits back.</summary>
    internal OwnedShape Build(PhysicsShape owner)
    {
        RigidBodyShape inner;
        JMatrix orientation = JMatrix.Identity;
        switch (Kind)
        {
            case ShapeKind.Box:
                inner = new BoxShape(Math.Max(Size.X, _minExtent), Math.Max(Size.Y, _minExtent), Math.Max(Size.Z, _minExtent));
                break;
            case ShapeKind.Sphere:
                inner = new SphereShape(Math.Max(Radius, _minExtent));
                break;
            default:
                float r = Math.Max(Radius, _minExtent);
                float cylinder = Height - 2 * r;
                // A capsule no taller than its diameter is a sphere.
                inner = cylinder > _minExtent ? new CapsuleShape(r, cylinder) : new SphereShape(r);
                // Jitter capsules run along local Y.
                if (Axis == CapsuleDirection.X) orientation = JMatrix.CreateRotationZ(-MathF.PI / 2);
                else if (Axis == CapsuleDirection.Z) orientation = JMatrix.CreateRotationX(MathF.PI / 2);
                break;
        }
        JVector translation = Center;
        return new OwnedShape(inner, translation, orientation, owner);
    }
}

/// <summary>A Jitter shape that knows its collider, so tree hits map back without a lookup table.</summary>
internal sealed class OwnedShape(RigidBodyShape inner, in JVector translation, in JMatrix orientation, PhysicsShape owner)
    : TransformedShape(inner, translation, orientation)
{
    public PhysicsShape Owner { get; set; } = owner;
}
