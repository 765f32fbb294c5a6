using System.Numerics;
using Tidehold.Platform.Physics;

namespace Tidehold.Platform;

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it slides along walls, walks up steps of up to
/// <see cref="StepOffset"/> and reports whether it stands on the ground. It adds no gravity of its own.
/// Its rotation and scale do not change the capsule. While disabled it takes part in no query and no
/// trigger, and <see cref="Move"/> does nothing. Colliders on its own object and below it (the character's
/// limbs) never block it or push against it.
/// </summary>
public sealed class CharacterController : Collider
{
    [Serialized] private float _radius = 0.5f;
    [Serialized] private float _height = 2f;
    [Serialized] private float _stepOffset = 0.3f;
    [Serialized] private float _slopeLimit = 45f;
    [Serialized] private float _skinWidth = 0.02f;

    internal KinematicCapsule? Capsule { get; private set; }

    /// <summary>m.</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; Apply(); }
    }

    /// <summary>Total height, caps included (m).</summary>
    public float Height
    {
        get => _height;
        set { _height = value; Apply(); }
    }

    /// <summary>Highest ledge walked onto without help (m).</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set { _stepOffset = Math.Max(0f, value); Apply(); }
    }

    /// <summary>Steepest ground it stands on, degrees.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set { _slopeLimit = value; Apply(); }
    }

    /// <summary>Gap kept to every surface (m).</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set { _skinWidth = Math.Max(0.001f, value); Apply(); }
    }

    /// <summary>Standing on walkable ground after the last move.</summary>
    public bool IsGrounded => Capsule?.IsGrounded ?? false;

    /// <summary>Moves the object by <paramref name="motion"/> (m, world space) with collision, at once.</summary>
    public void Move(Vector3 motion)
    {
        var capsule = Capsule;
        if (capsule is null || IsDestroyed) return;
        var t = Transform;
        if (t.PoseVersion != SyncedPose) capsule.Teleport(t.Position);
        t.Position = capsule.Move(motion);
        SyncedPose = t.PoseVersion;
    }

    internal override ColliderShape Describe(Vector3 scale)
        => ColliderShape.Capsule(_radius, Math.Max(_height, 2 * _radius), CapsuleDirection.Y, Center);

    internal KinematicCapsule CreateCapsule(PhysicsWorld world)
    {
        var capsule = new KinematicCapsule(world, Transform.Position, Layer, this, InstanceId);
        Capsule = capsule;
        Apply();
        SyncedPose = Transform.PoseVersion;
        return capsule;
    }

    internal void ReleaseCapsule() => Capsule = null;

    internal void Apply()
    {
        var capsule = Capsule;
        if (capsule is null) return;
        capsule.Radius = _radius;
        capsule.Height = _height;
        capsule.Center = Center;
        capsule.StepOffset = _stepOffset;
        capsule.SlopeLimit = _slopeLimit;
        capsule.SkinWidth = _skinWidth;
    }
}
